/*
 * Pins down how components run routines: when a routine advances, what each kind of yielded value
 * waits for, and what stops it early. Most routines come from TestEngine.Steps, which notes a name
 * before each yield and "end" after the last, so the journal shows how far a routine got. Game
 * time moves only through engine.Step and RunFor, so a missing "end" means the wait is not over or
 * the routine was stopped. The engine sends requests through a FakeTransport, whose replies the
 * test completes by hand.
 */
using System.Collections;

namespace Quorvel.Platform.Tests;

public class RoutineTests
{
    private readonly FakeTransport http = new();
    private readonly Engine engine;
    private readonly Quiet owner;
    private readonly List<string> journal = new();

    public RoutineTests()
    {
        engine = TestEngine.Create(http);
        owner = engine.CreateRoot("root").AddComponent<Quiet>();
    }

    [Fact]
    public void Runs_at_once_to_the_first_yield_and_resumes_on_the_next_frame_after_null()
    {
        owner.StartRoutine(TestEngine.Steps(journal, ("a", null), ("b", null)));
        Assert.Equal(["a"], journal);

        // Each step resumes one yield: the first writes "b", the second runs past the last yield
        // and writes "end".
        engine.Step(0.01f);
        Assert.Equal(["a", "b"], journal);
        engine.Step(0.01f);
        Assert.Equal(["a", "b", "end"], journal);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void Null_yielded_inside_a_frame_waits_for_the_following_frame()
    {
        var probe = engine.CreateRoot("p").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // The count check starts the routine in the first frame only. It starts from within
            // Update, so its null must not be taken as satisfied by the frame still in progress.
            if (journal.Count == 0) p.StartRoutine(TestEngine.Steps(journal, ("a", null)));
        };

        engine.Step(0.01f);
        Assert.Equal(["a"], journal);
        engine.Step(0.01f);
        Assert.Equal(["a", "end"], journal);
    }

    [Fact]
    public void WaitForSeconds_resumes_after_that_many_game_seconds()
    {
        // At double speed the steps of 0.25 and 0.24 make 0.98 game seconds, just short of the
        // wait; the last 0.02 brings it to 1.02.
        engine.Time.timeScale = 2f;
        owner.StartRoutine(TestEngine.Steps(journal, ("a", new WaitForSeconds(1f))));

        engine.Step(0.25f);
        engine.Step(0.24f);
        Assert.Equal(["a"], journal);
        engine.Step(0.02f);
        Assert.Equal(["a", "end"], journal);
    }

    [Fact]
    public void A_rearmed_wait_waits_its_new_seconds_from_when_it_is_yielded_again()
    {
        var wait = new WaitForSeconds(1f);
        owner.StartRoutine(TestEngine.Steps(journal, ("a", wait)));
        engine.Step(1f);
        Assert.Equal(["a", "end"], journal);

        // Lets the clock run far past the first wake time, so a wait still counting from its first
        // use would end at once.
        engine.Step(5f);
        // Rearm changes the same wait object, as the checks on its Seconds and WakeTime show. It
        // then wakes two seconds from now: 1.99 is too short, 2.01 is enough.
        owner.StartRoutine(TestEngine.Steps(journal, ("b", wait.Rearm(2f))));
        Assert.Equal(2f, wait.Seconds);
        Assert.Equal(engine.Time.time + 2, wait.WakeTime);
        engine.Step(1.99f);
        Assert.Equal(["a", "end", "b"], journal);
        engine.Step(0.02f);
        Assert.Equal(["a", "end", "b", "end"], journal);
    }

    [Fact]
    public void A_finished_routine_object_is_taken_again_only_once_it_has_left_the_running_list()
    {
        var first = owner.StartRoutine(TestEngine.Steps(journal, ("a", null)), "move");
        // Still waiting for its next frame: a second start needs an object of its own.
        var second = owner.StartRoutine(first, TestEngine.Steps(journal, ("b", null)), "move");
        Assert.NotSame(first, second);

        // Each routine has a single yield, so the first step ends both; after the second the
        // running list must be empty.
        engine.Step(0.01f);
        engine.Step(0.01f);
        Assert.True(first.IsDone);
        Assert.Equal(0, engine.Routines.Count);
        // Another name or another owner never shares it.
        Assert.NotSame(first, owner.StartRoutine(first, TestEngine.Steps(journal), "other"));
        Assert.NotSame(first, engine.CreateRoot("x").AddComponent<Quiet>().StartRoutine(first, TestEngine.Steps(journal), "move"));
        engine.Step(0.01f);

        journal.Clear();
        // Owner and name match and the old run is over and off the list, so the object is reused
        // and its IsDone goes back to false.
        var again = owner.StartRoutine(first, TestEngine.Steps(journal, ("c", new WaitForSeconds(1f))), "move");
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        Assert.Equal(["c"], journal);
        engine.Step(1f);
        Assert.Equal(["c", "end"], journal);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        // Yielded as a bare enumerator, never passed to StartRoutine. It begins in the same call
        // as the outer routine, which is why both start notes are there before any step.
        IEnumerator Inner()
        {
            journal.Add("inner-start");
            yield return new WaitForSeconds(1f);
            journal.Add("inner-end");
        }

        IEnumerator Outer()
        {
            journal.Add("outer-start");
            yield return Inner();
            journal.Add("outer-end");
        }

        owner.StartRoutine(Outer());
        Assert.Equal(["outer-start", "inner-start"], journal);
        engine.Step(0.9f);
        Assert.Equal(2, journal.Count);
        // The total of 1.1 seconds ends the inner wait, and the outer routine goes on within the
        // same step instead of a frame later.
        engine.Step(0.2f);
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-end"], journal);
    }

    [Fact]
    public void Yielding_a_started_routine_waits_until_it_is_done()
    {
        // Writes to a throwaway list, so the journal holds only the notes of the routine that
        // waits.
        var inner = owner.StartRoutine(TestEngine.Steps(new List<string>(), ("x", new WaitForSeconds(2f))));
        owner.StartRoutine(TestEngine.Steps(journal, ("a", inner)));

        engine.Step(1.5f);
        Assert.Equal(["a"], journal);
        engine.Step(1f);
        Assert.Equal(["a", "end"], journal);
    }

    [Fact]
    public void Yielding_a_request_resumes_in_the_step_that_delivers_its_outcome()
    {
        var request = engine.Send(HttpRequest.Get("http://127.0.0.1:1/x"));
        owner.StartRoutine(TestEngine.Steps(journal, ("sent", request)));

        // Without a reply the request stays open however much game time passes.
        engine.RunFor(1f);
        Assert.Equal(["sent"], journal);

        http.Sent.Single().Reply.SetResult(new HttpReply(200, "{\"ok\":true}", null));
        // The reply's continuations run on another thread, so the test waits in real time until
        // their result is queued. Queued work changes nothing by itself: the request turns done,
        // and the routine resumes, only in the next step.
        TestEngine.WaitForPostedWork(engine);
        Assert.Equal(["sent"], journal);
        Assert.False(request.isDone);

        engine.Step(0.01f);
        Assert.Equal(["sent", "end"], journal);
        Assert.True(request.isDone);
        Assert.True(request.succeeded);
        Assert.Equal("{\"ok\":true}", request.text);
    }

    [Fact]
    public void StopRoutines_by_name_stops_only_those()
    {
        var other = new List<string>();
        owner.StartRoutine(TestEngine.Steps(journal, ("a", null)), "blink");
        owner.StartRoutine(TestEngine.Steps(journal, ("b", null)), "blink");
        owner.StartRoutine(TestEngine.Steps(other, ("c", null)), "count");

        // Both routines named "blink" stop, not just one. Their notes "a" and "b" remain because
        // they were written at the start.
        owner.StopRoutines("blink");
        engine.RunFor(0.5f);

        Assert.Equal(["a", "b"], journal);
        Assert.Equal(["c", "end"], other);
    }

    [Fact]
    public void StopAllRoutines_stops_every_routine_of_that_component_only()
    {
        var neighbour = engine.CreateRoot("n").AddComponent<Quiet>();
        var other = new List<string>();
        owner.StartRoutine(TestEngine.Steps(journal, ("a", null)));
        // One routine waits for a frame and the other for time, so both kinds of waiting must be
        // stopped.
        owner.StartRoutine(TestEngine.Steps(journal, ("b", new WaitForSeconds(0.1f))));
        neighbour.StartRoutine(TestEngine.Steps(other, ("c", null)));

        owner.StopAllRoutines();
        engine.RunFor(0.5f);

        Assert.Equal(["a", "b"], journal);
        Assert.Equal(["c", "end"], other);
    }

    [Fact]
    public void Hiding_the_node_stops_its_routines_for_good()
    {
        var child = owner.Node.CreateChild("child").AddComponent<Quiet>();
        child.StartRoutine(TestEngine.Steps(journal, ("a", null), ("b", null)));

        // The child is hidden through its parent, which must stop its routine just as hiding the
        // child itself would. Showing the parent again does not bring it back, so "b" is never
        // written.
        owner.Node.SetActive(false);
        engine.Step(0.1f);
        owner.Node.SetActive(true);
        engine.RunFor(0.5f);

        Assert.Equal(["a"], journal);
    }

    [Fact]
    public void Destroying_the_node_stops_its_routines()
    {
        owner.StartRoutine(TestEngine.Steps(journal, ("a", new WaitForSeconds(0.5f))));

        owner.Node.Destroy();
        engine.RunFor(1f);

        Assert.Equal(["a"], journal);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_is_not_started_on_a_hidden_node()
    {
        owner.Node.SetActive(false);

        // Returns a routine that is already done, not null, so callers can still read IsDone. The
        // body never runs, not even up to its first yield.
        var r = owner.StartRoutine(TestEngine.Steps(journal, ("a", null)));

        Assert.Empty(journal);
        Assert.True(r.IsDone);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("inactive"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        // Throws only after a yield, so the exception arises inside engine.Step, which must log it
        // and return normally.
        IEnumerator Faulty()
        {
            journal.Add("a");
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var r = owner.StartRoutine(Faulty());
        engine.Step(0.01f);
        engine.Step(0.01f);

        Assert.True(r.IsDone);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }
}
