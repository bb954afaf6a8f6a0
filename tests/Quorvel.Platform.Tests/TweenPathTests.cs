using System.Globalization;
using System.Numerics;

namespace Quorvel.Platform.Tests;

/// <summary>
/// A path walked in one tween (<see cref="TweenRunner.MoveAlong"/>) must do exactly what a
/// tween per step did, made in order with the earlier steps leading on: the same callbacks in the
/// same order with the same values bit for bit, the same next event before every frame (the
/// simulation's frames are chosen by it), and the same ends when the walk is cut short.
/// </summary>
public class TweenPathTests
{
    public enum Frames { Fixed, Random, ToNextEvent, Jumps }

    public enum Cut { None, CancelBetweenFrames, CancelFromUpdate, OwnerDestroyed, StartThrows, UpdateThrows, EndThrows }

    private const float StepSeconds = 0.13f;

    public static TheoryData<int, Frames, Cut> Cases()
    {
        var data = new TheoryData<int, Frames, Cut>();
        foreach (var steps in new[] { 1, 2, 6, 11 })
            foreach (var frames in Enum.GetValues<Frames>())
                data.Add(steps, frames, Cut.None);
        foreach (var cut in Enum.GetValues<Cut>().Where(c => c != Cut.None))
            foreach (var frames in new[] { Frames.Fixed, Frames.Random, Frames.ToNextEvent })
            {
                data.Add(6, frames, cut);
                // A one-step walk's only start comes as it is made, and one jump to the next event
                // carries it through.
                if (cut != Cut.StartThrows && frames != Frames.ToNextEvent) data.Add(1, frames, cut);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_in_one_tween_does_what_a_tween_per_step_did(int steps, Frames frames, Cut cut)
    {
        var byStep = Walk(steps, frames, cut, onePath: false);
        var inOne = Walk(steps, frames, cut, onePath: true);

        Assert.Equal(byStep, inOne);
        // The journal is worth comparing: it saw the steps start and move, and it ended as the cut says.
        var ends = inOne.Count(l => l.StartsWith("end a", StringComparison.Ordinal));
        Assert.Contains(inOne, l => l.StartsWith("update a", StringComparison.Ordinal));
        // A step whose callback failed stops alone: the steps after it go on to the walk's end.
        var walkEnds = cut is Cut.None or Cut.EndThrows || (steps > 1 && cut is Cut.StartThrows or Cut.UpdateThrows);
        Assert.Equal(walkEnds ? 1 : 0, ends);
        Assert.Equal(cut is Cut.StartThrows or Cut.UpdateThrows or Cut.EndThrows ? 1 : 0,
            inOne.Count(l => l.Contains("Tween callback failed", StringComparison.Ordinal)));
        Assert.Equal(cut == Cut.None ? 0 : 1, inOne.Count(l => l == "cut"));
        if (cut == Cut.None) Assert.Equal("update a " + Text(Point(steps)), inOne.Last(l => l.StartsWith("update a", StringComparison.Ordinal)));
        // The second walk, made later on the objects the first left, always runs to its end.
        Assert.Single(inOne, l => l.StartsWith("end b", StringComparison.Ordinal));
    }

    private static Vector2 Point(int i) => new(10.5f + i * 33.3f, 700.25f - (i % 4) * 47.1f - i * 0.7f);

    private static string Text(Vector2 v) => v.X.ToString("R", CultureInfo.InvariantCulture) + "," + v.Y.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks <paramref name="steps"/> squares (walk "a"), with a plain tween made just before it and
    /// a three-step walk "c" of another owner just after it, then a two-step walk "b" once "a" is
    /// over, and journals every callback and the next event before each frame.
    /// </summary>
    private static List<string> Walk(int steps, Frames frames, Cut cut, bool onePath)
    {
        var engine = TestEngine.Create();
        var journal = new List<string>();
        var owner = engine.CreateRoot("a").AddComponent<Quiet>();
        var other = engine.CreateRoot("c").AddComponent<Quiet>();
        var updates = 0;
        var starts = 0;
        var walkA = new List<Tween>();
        var walkB = new List<Tween>();
        var walkC = new List<Tween>();
        void CancelA()
        {
            foreach (var t in walkA) t.Cancel();
            walkA.Clear();
        }

        engine.Tweens.Move(Vector2.Zero, new Vector2(3, 4), 0.3f, v => journal.Add("update plain " + Text(v)), () => journal.Add("end plain"));
        Start(engine, onePath, 0, steps, owner, walkA, journal, "a",
            onStart: () =>
            {
                starts++;
                if (cut != Cut.StartThrows || starts != 2) return;
                journal.Add("cut");
                throw new InvalidOperationException("start");
            },
            onUpdate: () =>
            {
                updates++;
                if (updates != 2 || cut is not (Cut.CancelFromUpdate or Cut.UpdateThrows)) return;
                journal.Add("cut");
                if (cut == Cut.CancelFromUpdate) CancelA();
                else throw new InvalidOperationException("update");
            },
            onEnd: () =>
            {
                if (cut != Cut.EndThrows) return;
                journal.Add("cut");
                throw new InvalidOperationException("end");
            });
        Start(engine, onePath, 20, 3, other, walkC, journal, "c", null, null, null);

        var random = new Random(7);
        var startedB = false;
        for (var frame = 0; frame < 400; frame++)
        {
            var wait = engine.SecondsUntilNextEvent();
            journal.Add("wait " + (wait?.ToString("R", CultureInfo.InvariantCulture) ?? "none"));
            if (wait is null && startedB) break;
            if (frame == 1 && walkA.Count > 0 && cut is Cut.CancelBetweenFrames or Cut.OwnerDestroyed)
            {
                journal.Add("cut");
                if (cut == Cut.CancelBetweenFrames) CancelA();
                else owner.Node.Destroy();
            }
            if (!startedB && frame > 10 && (walkA.Count == 0 || wait is null))
            {
                startedB = true;
                var ownerB = engine.CreateRoot("b").AddComponent<Quiet>();
                Start(engine, onePath, 40, 2, ownerB, walkB, journal, "b", null, null, null);
            }
            switch (frames)
            {
                case Frames.Fixed: engine.Step(1f / 60f); break;
                case Frames.Random: engine.Step((float)(0.001 + random.NextDouble() * 0.2)); break;
                case Frames.ToNextEvent: engine.StepToNextEvent(1f); break;
                case Frames.Jumps: engine.Step(frame % 3 == 0 ? 0.5f : 0.05f); break;
            }
        }
        journal.AddRange(engine.Log.RecentTexts.Where(t => t.Contains("Tween callback failed", StringComparison.Ordinal)));
        return journal;
    }

    // One walk, as the pawn made it before (a tween per step, waiting its turn) or in one tween.
    // The walk's list holds what is running; an end takes the ended tween out of it.
    private static void Start(Engine engine, bool onePath, int first, int steps, Component owner, List<Tween> walk, List<string> journal, string tag,
        Action? onStart, Action? onUpdate, Action? onEnd)
    {
        void Update(Vector2 v)
        {
            journal.Add($"update {tag} {Text(v)}");
            onUpdate?.Invoke();
        }
        void StepStart()
        {
            journal.Add($"start {tag}");
            onStart?.Invoke();
        }
        void StepDone(Tween t) => walk.Remove(t);
        void LastDone(Tween t)
        {
            walk.Remove(t);
            journal.Add($"end {tag}");
            onEnd?.Invoke();
        }

        if (onePath)
        {
            var points = Enumerable.Range(first, steps + 1).Select(Point).ToArray();
            walk.Add(engine.Tweens.MoveAlong(points, StepSeconds, Update, StepStart, LastDone, owner));
            return;
        }
        for (var i = 0; i < steps; i++)
        {
            var last = i == steps - 1;
            walk.Add(engine.Tweens.MoveAfter(i * StepSeconds, Point(first + i), Point(first + i + 1), StepSeconds, Update, StepStart,
                last ? LastDone : StepDone, owner, leadsOn: !last));
        }
    }

    [Fact]
    public void A_path_needs_two_points_and_steps_that_take_time()
    {
        var engine = TestEngine.Create();
        var owner = engine.CreateRoot("a").AddComponent<Quiet>();
        Assert.Throws<ArgumentException>(() => engine.Tweens.MoveAlong([Vector2.One], 0.1f, null, null, _ => { }, owner));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Tweens.MoveAlong([Vector2.Zero, Vector2.One], 0f, null, null, _ => { }, owner));
        Assert.Equal(0, engine.Tweens.Count);
    }
}
