using System.Numerics;

namespace Quorvel.Platform.Tests;

/// <summary>
/// What the engine keeps instead of recomputing or remaking it each frame must answer as the
/// plain computation would: the shown flag, the component found on a node, log lines, and the
/// tweens and delayed-call entries it uses again.
/// </summary>
public class LeanStepTests
{
    private readonly Engine engine = TestEngine.Create();

    [Fact]
    public void The_shown_flag_follows_every_change_above_a_node()
    {
        var root = engine.CreateRoot("root");
        var panel = root.CreateChild("panel");
        var leaf = panel.CreateChild("leaf");
        var other = engine.CreateRoot("other");
        other.SetActive(false);
        // Reading the flag before the first change gives the engine a chance to store it; the
        // later checks would then expose a value that was not refreshed.
        Assert.True(leaf.ActiveInHierarchy);

        panel.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetParent(root);
        Assert.True(leaf.ActiveInHierarchy);
        leaf.SetParent(other);
        Assert.False(leaf.ActiveInHierarchy);
        other.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        // Without a parent the leaf becomes a root, and no node above can hide it any more.
        leaf.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);

        // The panel is switched off at this point and its copy takes that state along, so the copy
        // stays hidden under a shown root until it is switched on itself.
        var copy = Node.Instantiate(panel, root);
        Assert.False(copy.ActiveInHierarchy);
        copy.SetActive(true);
        Assert.True(copy.ActiveInHierarchy);
        // Panel and copy go down with the root and then read as not shown. The leaf was moved out
        // earlier and keeps its state.
        root.Destroy();
        Assert.False(copy.ActiveInHierarchy);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void The_component_found_on_a_node_is_always_the_first_of_the_kind_asked_for()
    {
        var node = engine.CreateRoot("n");
        // Asks for a Button before there is one: if this miss were remembered, the lookup after
        // the button is added would still give null.
        Assert.Null(node.GetComponent<Button>());
        var image = node.AddComponent<Image>();
        var first = node.AddComponent<Quiet>();
        Assert.Same(first, node.GetComponent<Quiet>());
        // A base type matches as well. The image was added first, so it stays the answer for
        // Component however many others follow.
        Assert.Same(image, node.GetComponent<Component>());
        node.AddComponent<Quiet>();
        var button = node.AddComponent<Button>();
        Assert.Same(first, node.GetComponent<Quiet>());
        Assert.Same(button, node.GetComponent<Button>());
        Assert.Same(image, node.GetComponent<Component>());
        // Asking for different types in turn makes sure that an answer kept for one type is not
        // handed out for another.
        Assert.Same(first, node.GetComponent<Quiet>());

        node.Destroy();
        Assert.Null(node.GetComponent<Quiet>());
        Assert.Null(node.GetComponent<Component>());
    }

    [Fact]
    public void An_interpolated_line_is_formatted_only_when_someone_reads_the_log()
    {
        var counted = new CountsFormatting();
        engine.Log.Capacity = 0;
        engine.Log.Debug($"value {counted}");
        Assert.Equal(0, counted.Calls);

        engine.Log.Capacity = 10;
        engine.Log.Debug($"value {counted} and {42} {true}");
        Assert.Equal(1, counted.Calls);
        Assert.Equal("value counted and 42 True", engine.Log.RecentTexts.Last());

        // Each line is its own text: nothing of the line before, formats applied as in a
        // concatenation, and a hole whose text writes a line of its own leaves both whole.
        engine.Log.Debug($"{1.5:0.00} {-7L} {DayOfWeek.Friday} {(string?)null}|");
        Assert.Equal("1.50 -7 Friday |", engine.Log.RecentTexts.Last());
        engine.Log.Debug($"outer {new WritesALine(engine.Log)} end");
        Assert.Equal(["inner 3", "outer written end"], engine.Log.RecentTexts.TakeLast(2));
    }

    private sealed class WritesALine(EngineLog log)
    {
        public override string ToString()
        {
            log.Debug($"inner {3}");
            return "written";
        }
    }

    [Fact]
    public void A_chain_of_steps_that_lead_on_takes_one_fast_step_and_ends_in_order()
    {
        var owner = engine.CreateRoot("pawn").AddComponent<Quiet>();
        var journal = new List<string>();
        var running = new List<Tween>();
        void Done(Tween t)
        {
            journal.Add("done " + running.IndexOf(t));
        }
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one variable for all its rounds, so callbacks capturing i itself
            // would all write "start 4".
            var k = i;
            // The four moves begin at 0, 0.25, 0.5 and 0.75 and last 0.25 each, so the chain ends
            // at 1.0. Only the last does not lead on.
            running.Add(engine.Tweens.MoveAfter(i * 0.25f, Vector2.Zero, Vector2.One, 0.25f, null, () => journal.Add("start " + k), Done, owner,
                leadsOn: i < 3));
        }

        // Only the end of the last step is an event; the steps before it lead on into the next.
        Assert.Equal(1.0, engine.SecondsUntilNextEvent()!.Value, 4);
        // A single step passes over all four moves, so the callbacks must still be run in time
        // order, with each end ahead of the next start.
        engine.StepToNextEvent(5f);
        Assert.Equal(["start 0", "done 0", "start 1", "done 1", "start 2", "done 2", "start 3", "done 3"], journal);
        Assert.Null(engine.SecondsUntilNextEvent());

        // Finished steps are used again for the next move.
        var next = engine.Tweens.MoveAfter(0f, Vector2.Zero, Vector2.One, 0.5f, null, null, _ => journal.Add("again"), owner);
        // The new move is one of the four earlier objects, so a Tween reference kept after its end
        // may come to stand for another move.
        Assert.Contains(next, running);
        engine.StepToNextEvent(5f);
        Assert.Equal("again", journal[^1]);
    }

    // Which callback of a tween made to be used again throws: its holder is never told it ended.
    public static TheoryData<string> FailingCallbacks => ["update", "start", "path step start", "path update"];

    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    public void A_tween_whose_callback_threw_is_not_handed_out_again(string failing)
    {
        var owner = engine.CreateRoot("pawn").AddComponent<Quiet>();
        void Throw() => throw new InvalidOperationException("callback fails");
        var path = failing.StartsWith("path", StringComparison.Ordinal);
        Action<Vector2>? update = failing.EndsWith("update", StringComparison.Ordinal) ? _ => Throw() : null;
        // A start that runs as the tween is made (a path's first step) goes through: the ones in a frame throw.
        var inFrames = false;
        Action? start = failing.EndsWith("start", StringComparison.Ordinal) ? () => { if (inFrames) Throw(); } : null;
        var completed = 0;
        var failed = path
            ? engine.Tweens.MoveAlong([Vector2.Zero, Vector2.One, new Vector2(2, 2)], 0.25f, update, start, _ => completed++, owner)
            : engine.Tweens.MoveAfter(0.25f, Vector2.Zero, Vector2.One, 0.25f, update, start, _ => completed++, owner);
        inFrames = true;
        engine.RunFor(2f);
        Assert.True(failed.IsDone);
        Assert.Contains(engine.Log.RecentTexts, t => t.Contains("Tween callback failed", StringComparison.Ordinal));

        // The next move gets another object, and a cancel through the old reference leaves it be.
        var ended = 0;
        var next = engine.Tweens.MoveAfter(0f, Vector2.Zero, Vector2.One, 0.5f, null, null, _ => ended++, owner);
        Assert.NotSame(failed, next);
        failed.Cancel();
        engine.RunFor(1f);
        Assert.Equal(1, ended);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// A decorative tween is not reported as a coming event, so its end at 0.5 has to wait for a
    /// step made for some other reason. The step of 1 second passes that point, and the callback
    /// runs once.
    /// </summary>
    [Fact]
    public void A_decorative_tween_ends_with_whatever_frame_comes_next()
    {
        var ended = 0;
        engine.Tweens.Move(Vector2.Zero, Vector2.One, 0.5f, null, () => ended++, decorative: true);
        Assert.Null(engine.SecondsUntilNextEvent());
        engine.Step(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Delayed_calls_cancelled_and_run_leave_nothing_pending_and_are_made_again_correctly()
    {
        var quiet = engine.CreateRoot("q").AddComponent<Quiet>();
        // Each round cancels two calls by name and lets a third run, which adds one entry to
        // Times, so three rounds give three. Repeating it would reveal an old entry that was
        // reused while still marked as cancelled.
        for (var round = 0; round < 3; round++)
        {
            quiet.Invoke(nameof(Quiet.Ping), 1f);
            quiet.Invoke(nameof(Quiet.Ping), 2f);
            Assert.Equal(2, engine.Scheduler.PendingCount);
            quiet.CancelInvoke(nameof(Quiet.Ping));
            Assert.False(quiet.IsInvoking());
            Assert.Equal(0, engine.Scheduler.PendingCount);
            quiet.Invoke(nameof(Quiet.Ping), 0.5f);
            engine.RunFor(1f);
            Assert.Equal(0, engine.Scheduler.PendingCount);
        }
        Assert.Equal(3, quiet.Times.Count);
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        // Destroying the node drops the call still waiting on its component, so the two seconds
        // that follow add nothing to Times.
        quiet.Node.Destroy();
        Assert.Equal(0, engine.Scheduler.PendingCount);
        engine.RunFor(2f);
        Assert.Equal(3, quiet.Times.Count);
    }

    private sealed class CountsFormatting
    {
        public int Calls;

        public override string ToString()
        {
            Calls++;
            return "counted";
        }
    }
}
