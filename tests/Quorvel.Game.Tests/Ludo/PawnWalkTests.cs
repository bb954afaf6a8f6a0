using System.Numerics;
using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// A pawn's move on the screen, frame by frame, against the walk it was drawn with when every
/// step was a tween of its own (made here on an engine of their own, one per step from the
/// squares' positions, step i waiting i · singlePathSpeed): the same position after every frame
/// while it walks, the picture grown while it walks, and the arrival in the frame the last step
/// ended. Rows use the notes of <see cref="LudoTable.Setup"/>; a negative index counts from the
/// path's end.
/// </summary>
public sealed class PawnWalkTests
{
    public enum Stop { None, PawnDestroyed, ScreenDestroyed }

    [Theory]
    [InlineData(MyGameMode.Classic, "0.0@20", "0.0", 1, Stop.None)]                       // one step
    [InlineData(MyGameMode.Classic, "0.0@2", "0.0", 6, Stop.None)]                        // many steps
    [InlineData(MyGameMode.Classic, "0.0@-3", "0.0", 6, Stop.None)]                       // into home: two steps of six
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@10", "0.0", 3, Stop.None)]                // capture
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@10 1.1@10", "0.0", 3, Stop.None)]         // onto a crowded square
    [InlineData(MyGameMode.Classic, "0.0@20 0.1@20 1.0@20", "0.0", 5, Stop.None)]         // off a crowded square
    [InlineData(MyGameMode.Master, "0.0+0.2@20", "0.0", 4, Stop.None)]                    // a joint: both walk half
    [InlineData(MyGameMode.Classic, "0.0@2", "0.0", 6, Stop.PawnDestroyed)]
    [InlineData(MyGameMode.Master, "0.0+0.2@20", "0.0", 6, Stop.PawnDestroyed)]
    [InlineData(MyGameMode.Classic, "0.0@2", "0.0", 6, Stop.ScreenDestroyed)]             // the match screen closes
    public void A_move_is_drawn_as_its_steps_were(MyGameMode mode, string note, string moverName, int dice, Stop stop)
    {
        var t = new LudoTable(mode);
        var length = t.Pawn(0, 0).path.Length;
        t.Setup(string.Join(' ', note.Split(' ').Select(item =>
            item.Split('@') is [var who, var at] && int.Parse(at) < 0 ? $"{who}@{length + int.Parse(at)}" : item)));
        var mover = t.Pawn(moverName[0] - '0', moverName[2] - '0');
        var walkers = mover.pawnInJoint is { } partner ? new[] { mover, partner } : [mover];
        var steps = walkers.Length == 2 ? dice / 2 : dice;

        // The walk as a tween per step drew it.
        var reference = new Engine(new EngineServices
        {
            Preferences = new MemoryPreferences(),
            Random = new SeededRandom(1),
            Http = new HttpClientTransport(),
            Phone = new HeadlessPhone(),
        });
        var walks = walkers.Select(p => new StepWalk(reference, p, steps)).ToArray();

        t.Controller.steps = dice;
        mover.MakeMove();
        var frames = 0;
        for (; frames < 200 && walks.Any(w => !w.Ended && !w.Stopped); frames++)
        {
            if (frames == 5 && stop != Stop.None)
            {
                // The mover goes (its partner walks on), or the whole screen with every pawn.
                (stop == Stop.PawnDestroyed ? mover.Node : t.Engine.Find("GameScene")!).Destroy();
                foreach (var w in stop == Stop.PawnDestroyed ? walks.Take(1) : walks) w.Owner.Node.Destroy();
            }
            t.Engine.Step(1f / 60f);
            reference.Step(1f / 60f);
            foreach (var (pawn, walk) in walkers.Zip(walks))
            {
                var grown = new Vector3(pawn.initScale.X * 1.2f, pawn.initScale.Y * 1.2f, pawn.initScale.Z);
                if (walk.Ended)
                {
                    // Arrived in this frame: the picture is no longer grown (back to its size, or
                    // to its share of a crowded square).
                    Assert.NotEqual(grown, pawn.rect.Scale);
                    continue;
                }
                Assert.Equal(walk.Drawn, pawn.rect.Position);
                if (stop == Stop.None || frames < 5) Assert.Equal(grown, pawn.rect.Scale);
            }
        }

        Assert.True(frames > 5);
        Assert.Equal(stop != Stop.None, walks[0].Stopped);
        Assert.All(walks, w => Assert.Equal(!w.Stopped, w.Ended));
        if (stop != Stop.None) return;
        // The walk was the whole way, each step drawn at its squares' positions.
        Assert.All(walkers.Zip(walks), pw => Assert.Equal(pw.First.path[pw.Second.Last].Node.Position, pw.Second.Drawn));
        // Nothing is left running, and the next move walks again from where this one ended.
        t.Run(2f);
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    // A pawn's walk with one tween per step, on an engine of its own, as the pawn made it.
    private sealed class StepWalk
    {
        public readonly Component Owner;
        public Vector2 Drawn;
        public bool Ended;
        public readonly int Last;

        public StepWalk(Engine engine, LudoPawnController pawn, int steps)
        {
            Owner = engine.CreateRoot(pawn.Node.Name).AddComponent<Marker>();
            Drawn = pawn.rect.Position;
            var from = pawn.currentPosition;
            var n = Math.Min(steps, pawn.path.Length - 1 - from);
            Last = from + n;
            for (var i = 0; i < n; i++)
            {
                var last = i == n - 1;
                engine.Tweens.MoveAfter(i * pawn.singlePathSpeed, pawn.path[from + i].Node.Position, pawn.path[from + i + 1].Node.Position,
                    pawn.singlePathSpeed, v => Drawn = v, null, _ => Ended |= last, Owner, leadsOn: !last);
            }
        }

        public bool Stopped => Owner.IsDestroyed;
    }

    private sealed class Marker : Component;
}
