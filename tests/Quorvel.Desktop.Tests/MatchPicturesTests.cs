using System.Numerics;
using Quorvel.Desktop.Art;
using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Platform;
using Raylib_cs;
using Xunit.Abstractions;
using RColor = Raylib_cs.Color;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Pictures of the match screen taken in a real window, in this process, after arranging the
/// match as a test needs it: measured colours, not looks.
/// </summary>
[Collection(WindowCollection.Name)]
public class MatchPicturesTests(ITestOutputHelper output)
{
    /// <summary>A colour distance (0..441 in RGB bytes) that a person sees at a glance.</summary>
    private const double ClearContrast = 120;

    /// <remarks>
    /// Per seat: two pawns stacked on the seat's own start square and one on its home column. A
    /// picture before and one after: where the square showed its colour under each pawn's disc,
    /// at least two fifths must now differ clearly from it (the pawn's rim, its band, its light body).
    /// </remarks>
    [SkippableFact]
    public void Each_seats_pawns_stand_out_on_their_own_start_square_and_home_column()
    {
        using var window = MatchWindow.Open(4, MyGameMode.Classic);
        var before = window.Shoot("before.png");
        var placed = new List<(int Seat, string Where, LudoPawnController Pawn)>();
        for (var seat = 0; seat < 4; seat++)
        {
            var pawns = window.View.Board.Pawns[seat];
            Place(pawns[0], 0);
            Place(pawns[1], 0);
            Place(pawns[2], pawns[2].path.Length - 3);
            placed.Add((seat, "start square", pawns[0]));
            placed.Add((seat, "start square", pawns[1]));
            placed.Add((seat, "home column", pawns[2]));
        }
        var after = window.Shoot("after.png");
        try
        {
            foreach (var (seat, where, pawn) in placed)
            {
                var share = ClearShare(before.Image, after.Image, after.Box, pawn, ToBytes(BoardLayout.SeatColors[seat]));
                output.WriteLine($"seat {seat} {where}: {share:P0} of the pawn differs clearly from the square");
                Assert.True(share >= 0.4, $"seat {seat}'s pawn on its {where}: only {share:P0} of it differs clearly from the square");
            }
        }
        finally
        {
            before.Dispose();
            after.Dispose();
        }
    }

    /// <remarks>
    /// Every picture of the screen, the backdrop and the board as well as the pawns, dice, faces
    /// and panels, shares one texture, and the labels' steady texts another: a frame changes
    /// textures (a draw call each, what a software renderer pays for most) twice, not once more
    /// for every large picture.
    /// </remarks>
    [SkippableFact]
    public void Once_its_pictures_are_made_the_match_screen_draws_from_two_textures()
    {
        using var window = MatchWindow.Open(4, MyGameMode.Master);
        window.Settle();
        var (frames, changes) = window.TextureChanges(10);
        output.WriteLine($"{changes} changes of texture over {frames} frames");
        Assert.Equal(10, frames);
        Assert.InRange(changes, frames, 2 * frames);
    }

    [SkippableFact]
    public void Each_popup_dims_what_is_behind_it()
    {
        using var window = MatchWindow.Open(4, MyGameMode.Classic);
        var view = window.View;
        var plain = window.Shoot("plain.png");
        // Bare spots: a white track square's corner, a yard's coloured frame, the first prize's plate, two seat panels' bodies.
        var boardCentre = NodeTransform.Of(view.Board.Root).Centre;
        var track = boardCentre + BoardLayout.CellCenter(BoardLayout.Track[BoardLayout.StartIndex[0] + 2]) + new Vector2(12, 12);
        var frame = boardCentre + BoardLayout.CellCenter(BoardLayout.YardOrigins[1].Col, BoardLayout.YardOrigins[1].Row) - new Vector2(BoardLayout.CellSize / 2) + new Vector2(6, 6);
        var panels = new[] { 0, 1 }.Select(s => NodeTransform.Of(view.Controller.Players[s]).Centre + new Vector2(100, -70));
        var prize = NodeTransform.Of(view.Controller.firstPrizeObject!).Centre + new Vector2(-60, 0);
        var spots = new[] { track, frame, prize }.Concat(panels).ToArray();
        try
        {
            foreach (var (name, open, close) in new (string, Action, Action)[]
            {
                ("menu", () => view.MenuOpenButton.Click(), () => view.Menu.hideMenu()),
                ("chat", () => view.ChatButton.Click(), () => view.ChatButton.Click()),
                ("player info", () => view.Controller.ButtonClick(view.Controller.playerObjects[1].id), () => view.Controller.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.Hide()),
            })
            {
                open();
                using var dimmed = window.Shoot(name + ".png", frames: 20);
                var popup = ModalPopup.Top(view.Node);
                Assert.True(popup is not null, $"the {name} is not open");
                // What the popup draws itself (a see-through sheet does not count).
                var covered = popup!.Node.SelfAndDescendants()
                    .Where(n => n.ActiveInHierarchy && n.GetComponent<Quorvel.Platform.Image>() is { color.a: > 0.05f })
                    .Select(NodeTransform.Of).ToList();
                var behind = spots.Where(p => !covered.Any(c => c.Contains(p))).ToList();
                Assert.NotEmpty(behind);
                foreach (var spot in behind)
                {
                    var a = plain.At(spot);
                    var b = dimmed.At(spot);
                    output.WriteLine($"{name}: at {spot} {a.R},{a.G},{a.B} -> {b.R},{b.G},{b.B}");
                    Assert.True(Brightness(b) <= 0.55 * Brightness(a), $"with the {name} open the screen at {spot} is {b.R},{b.G},{b.B}, not dimmed from {a.R},{a.G},{a.B}");
                }
                close();
                window.Shoot(name + "-closed.png", frames: 20).Dispose();
            }
        }
        finally
        {
            plain.Dispose();
        }
    }

    [SkippableFact]
    public void A_two_player_matchs_single_prize_badge_is_centred_on_the_screen_and_in_the_finish_window()
    {
        using var window = MatchWindow.Open(2, MyGameMode.Classic);
        var view = window.View;
        using (var screen = window.Shoot("screen.png"))
            AssertCentred(screen, NodeTransform.Of(view.Controller.firstPrizeObject!), "the prize badge on the screen");

        GameManager.Instance!.miniGame = null;
        GameManager.Instance.currentPlayer = view.Controller.playerObjects[0];
        view.Controller.FinishedGame();
        Assert.True(view.FinishWindowShown);
        using var finish = window.Shoot("finish.png", frames: 10);
        AssertCentred(finish, NodeTransform.Of(view.FinishWindow.PrizeMainObjects[0]), "the prize badge in the finish window");
    }

    /// <remarks>
    /// The local player's pawns offered for a move, one in the base and one on the track: the
    /// white band of the marker must change the picture round each pawn alike, wherever it stands.
    /// </remarks>
    [SkippableFact]
    public void A_movable_pawn_is_ringed_alike_in_the_base_and_on_the_track()
    {
        using var window = MatchWindow.Open(2, MyGameMode.Classic);
        var view = window.View;
        var inBase = view.Board.Pawns[0][1];
        var onTrack = view.Board.Pawns[0][0];
        PlaceAt(onTrack, 4);
        GameManager.Instance!.currentPlayer = view.Controller.playerObjects[0];
        using var plain = window.Shoot("plain.png");
        inBase.Highlight(true);
        onTrack.Highlight(true);
        using var ringed = window.Shoot("ringed.png");
        var shares = new[] { inBase, onTrack }.Select(p =>
        {
            var ring = NodeTransform.Of(p.highlight!);
            return BandShare(plain, ringed, ring.Centre, MathF.Abs(ring.Size.X) / 2 * (26.5f / 32f));
        }).ToArray();
        output.WriteLine($"marker band changed: in the base {shares[0]:P0}, on the track {shares[1]:P0}");
        Assert.All(shares, s => Assert.True(s >= 0.5, $"the marker changes only {s:P0} of its band"));
        Assert.True(Math.Abs(shares[0] - shares[1]) <= 0.25, $"the marker differs between the base ({shares[0]:P0}) and the track ({shares[1]:P0})");
    }

    // The share of directions round the centre in which the marker's band (a white band between
    // dark edges, about a sixth of the radius wide) changed the picture clearly: on a white
    // square its edges do, on a coloured one its white too.
    private static double BandShare(Shot a, Shot b, Vector2 centre, float radius)
    {
        int all = 0, changed = 0;
        for (var deg = 0; deg < 360; deg += 3)
        {
            var dir = new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            all++;
            foreach (var k in new[] { 0.89f, 1f, 1.11f })
                if (Distance(a.At(centre + radius * k * dir), b.At(centre + radius * k * dir)) >= ClearContrast)
                {
                    changed++;
                    break;
                }
        }
        return (double)changed / all;
    }

    /// <remarks>
    /// A bot's pawn three squares behind the local player's pawn moves three and captures it.
    /// Just after the capture, around the square the flash has changed a good part of the
    /// picture, and along the way to the base the fading copies of the pawn show.
    /// </remarks>
    [SkippableFact]
    public void A_capture_flashes_on_its_square_and_leaves_a_trail_towards_the_base()
    {
        using var window = MatchWindow.Open(2, MyGameMode.Classic);
        var view = window.View;
        var bot = view.Controller.playerObjects[1].pawns[0].GetComponent<LudoPawnController>()!;
        var mine = view.Board.Pawns[0][0];
        var from = Enumerable.Range(1, 40).First(k => !bot.path[k + 3].isProtectedPlace && !bot.path[k].isProtectedPlace);
        var square = bot.path[from + 3];
        PlaceAt(bot, from);
        PlaceAt(mine, Array.IndexOf(mine.path, square));
        using var plain = window.Shoot("plain.png");
        var squareCentre = NodeTransform.Of(square.Node).Centre;
        var midway = Vector2.Lerp(squareCentre, NodeTransform.Of(view.Board.PawnsLayer).Centre + mine.initPosition, 0.5f);

        GameManager.Instance!.currentPlayer = view.Controller.playerObjects[1];
        view.Rules.steps = 3;
        bot.MakeMovePC();
        Assert.True(window.RunUntil(() => mine.currentPosition < 0), "the pawn was not captured");
        using var flash = window.Shoot("flash.png", frames: 1, seconds: 0.2f);

        var around = ChangedShare(plain, flash, squareCentre, BoardLayout.CellSize, ClearContrast);
        // The copies are faint by design: a plainer change counts there.
        var trail = ChangedShare(plain, flash, midway, LudoBoard.PawnSize * 0.4f, ClearContrast / 2);
        output.WriteLine($"changed around the square: {around:P0}, midway to the base: {trail:P0}");
        Assert.True(around >= 0.25, $"only {around:P0} around the capture square changed: no flash");
        Assert.True(trail >= 0.2, $"only {trail:P0} changed midway to the base: no trail");
    }

    private static void PlaceAt(LudoPawnController pawn, int index)
    {
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        pawn.path[index].AddPawn(pawn);
        pawn.Node.Position = pawn.path[index].Node.Position;
    }

    // The share of a disc (canvas units) whose colour changed by at least the contrast between two pictures.
    private static double ChangedShare(Shot a, Shot b, Vector2 centre, float radius, double contrast)
    {
        int all = 0, changed = 0;
        for (var y = centre.Y - radius; y <= centre.Y + radius; y += 1f)
            for (var x = centre.X - radius; x <= centre.X + radius; x += 1f)
            {
                var p = new Vector2(x, y);
                if (Vector2.Distance(p, centre) > radius) continue;
                all++;
                if (Distance(a.At(p), b.At(p)) >= contrast) changed++;
            }
        return all == 0 ? 0 : (double)changed / all;
    }

    // Along the middle line of the badge, the gold runs from its left edge to its right edge;
    // the middle of that run is the screen's middle.
    private void AssertCentred(Shot shot, NodeTransform badge, string what)
    {
        var y = badge.Centre.Y - badge.Size.Y * 0.3f;
        var gold = new List<float>();
        for (var x = 0f; x < CanvasSize.Portrait.X; x += 1f)
        {
            var c = shot.At(new Vector2(x, y));
            if (c.R > 200 && c.G > 150 && c.B < 150) gold.Add(x);
        }
        Assert.True(gold.Count > 40, $"{what}: no gold badge along canvas y {y}");
        var middle = (gold.Min() + gold.Max()) / 2;
        output.WriteLine($"{what}: gold from {gold.Min()} to {gold.Max()}, middle {middle}");
        Assert.InRange(middle, CanvasSize.Portrait.X / 2 - 6, CanvasSize.Portrait.X / 2 + 6);
    }

    private static double Brightness(RColor c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    private static void Place(LudoPawnController pawn, int index)
    {
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        var square = pawn.path[index];
        square.AddPawn(pawn);
        pawn.RepositionPawns(square.pawns.Count, index);
    }

    private static double Distance(RColor a, RColor b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    private static RColor ToBytes(Quorvel.Platform.Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);

    // Of the pawn's disc (in window pixels), where the square showed its own colour before the
    // pawn came: the share that the pawn turned clearly into another colour. The square's marks
    // (an arrow, a star) do not count for the pawn.
    private static double ClearShare(Raylib_cs.Image before, Raylib_cs.Image after, Letterbox box, LudoPawnController pawn, RColor square)
    {
        var t = NodeTransform.Of(pawn.Node);
        var centre = box.ToWindow(t.Centre);
        var radius = MathF.Abs(t.Size.X) / 2 * 0.9f * box.Scale;
        int all = 0, clear = 0;
        for (var y = (int)(centre.Y - radius); y <= (int)(centre.Y + radius); y++)
            for (var x = (int)(centre.X - radius); x <= (int)(centre.X + radius); x++)
            {
                if (Vector2.Distance(new Vector2(x, y), centre) > radius) continue;
                var was = Raylib.GetImageColor(before, x, y);
                if (Distance(was, square) > 40) continue;
                all++;
                if (Distance(was, Raylib.GetImageColor(after, x, y)) >= ClearContrast) clear++;
            }
        Assert.True(all > 20, $"the pawn at {t.Centre} does not stand on its seat's colour");
        return (double)clear / all;
    }

    private sealed class Shot(Raylib_cs.Image image) : IDisposable
    {
        public Raylib_cs.Image Image { get; } = image;
        public Letterbox Box { get; } = Letterbox.Fit(image.Width, image.Height, CanvasSize.Portrait);

        public RColor At(Vector2 canvas)
        {
            var p = Box.ToWindow(canvas);
            return Raylib.GetImageColor(Image, (int)p.X, (int)p.Y);
        }

        public void Dispose() => Raylib.UnloadImage(Image);
    }

    /// <summary>A practice match in a window of this process, paused between pictures.</summary>
    private sealed class MatchWindow : IDisposable
    {
        private readonly TempFolder dir;
        private readonly DesktopHost host;

        private MatchWindow(TempFolder dir, DesktopHost host, GameSceneView view)
        {
            this.dir = dir;
            this.host = host;
            View = view;
        }

        public GameSceneView View { get; }

        public static MatchWindow Open(int players, MyGameMode mode)
        {
            DesktopProcess.RequireDisplay();
            MatchSimulation.ResetProcessState();
            var folder = new TempFolder();
            var (host, error) = DesktopHost.Open(new DesktopOptions { DataDir = folder.Path, Seed = 3, Fps = 0 });
            if (host is null) folder.Dispose();
            Assert.True(host is not null, error);
            MatchLauncher.StartBotMatch(host!.Engine, players, GameTableType.One_Day, mode, quitOnLeave: false, offline: true);
            host.Run(frames: 3);
            var view = host.Engine.FindComponent<GameSceneView>();
            Assert.NotNull(view);
            // Nothing moves between the pictures: no turn is played.
            GameManager.Instance!.miniGame = null;
            // The local player's turn shook the window when it opened; the shake is over by then.
            Thread.Sleep(400);
            return new MatchWindow(folder, host, view!);
        }

        /// <summary>Every picture made and on the card, the labels' steady texts included (they are made once asked for long enough).</summary>
        public void Settle()
        {
            host.CompletePictures();
            host.Run(frames: 2 * TextureAtlas.StretchAfter);
            host.CompletePictures();
            host.Run(frames: 2);
        }

        /// <summary>Frames drawn and the texture changes (draw calls) they made, over <paramref name="frames"/> more frames.</summary>
        public (long Frames, long Changes) TextureChanges(int frames)
        {
            var (drawn, changes) = (host.FramesDrawn, host.Drawn.TextureChanges);
            host.Run(frames);
            return (host.FramesDrawn - drawn, host.Drawn.TextureChanges - changes);
        }

        /// <summary>Runs frames until the condition holds (at most ten seconds of them).</summary>
        public bool RunUntil(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
                host.Run(frames: 1);
            }
            return true;
        }

        /// <summary>A picture after <paramref name="frames"/> more frames, the last one drawn <paramref name="seconds"/> of game time later at most.</summary>
        public Shot Shoot(string name, int frames = 3, float? seconds = null)
        {
            if (seconds is { } limit)
            {
                var end = host.Engine.Time.time + limit;
                while (host.Engine.Time.time < end - 0.05) host.Run(frames: 1);
            }
            var path = dir.File(name);
            Assert.True(host.Run(frames, path), $"no picture written to {path}");
            return new Shot(Raylib.LoadImage(path));
        }

        public void Dispose()
        {
            host.Dispose();
            MatchSimulation.ResetProcessState();
            dir.Dispose();
        }
    }
}
