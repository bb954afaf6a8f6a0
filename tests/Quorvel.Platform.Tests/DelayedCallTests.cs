/*
 * Pins down how the engine's scheduler runs delayed and repeating calls made by name on a
 * component. Tests queue calls through Invoke or InvokeRepeating, advance virtual time with Step
 * or RunFor, then read what the components noted: Journal holds the names that ran and Times the
 * game times. Time moves only when a test steps the engine, so due times can be checked closely.
 * Most tests use one Quiet component on a root node; those about ownership or ties add a second
 * component on another root, since withdrawing calls must touch only their owner.
 */
namespace Quorvel.Platform.Tests;

public class DelayedCallTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock starts afresh and
    /// no pending call carries over.
    /// </summary>
    private readonly Engine engine = TestEngine.Create();
    private readonly Quiet quiet;

    public DelayedCallTests() => quiet = engine.CreateRoot("root").AddComponent<Quiet>();

    [Fact]
    public void A_call_fires_once_at_its_time_and_not_before()
    {
        quiet.Invoke(nameof(Quiet.Ping), 1f);

        // Time goes to 0.99, just short of the due time, and the later 0.02 step takes it to 1.01,
        // past it.
        engine.Step(0.5f);
        engine.Step(0.49f);
        Assert.Empty(quiet.Times);
        Assert.True(quiet.IsInvoking(nameof(Quiet.Ping)));

        engine.Step(0.02f);
        Assert.Single(quiet.Times);
        Assert.True(quiet.Times[0] >= 1.0);
        Assert.False(quiet.IsInvoking(nameof(Quiet.Ping)));
        Assert.False(quiet.IsInvoking());

        engine.RunFor(5f);
        Assert.Single(quiet.Times);
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_in_due_time_order()
    {
        // Queued out of order, and one frame of 1 s covers all three, so the order in the journal
        // can come only from the due times 0.1, 0.2 and 0.3.
        quiet.Invoke(nameof(Quiet.Pong), 0.3f);
        quiet.Invoke(nameof(Quiet.Ping), 0.1f);
        quiet.Invoke(nameof(Quiet.Pong), 0.2f);

        engine.Step(1f);

        Assert.Equal(["Ping", "Pong", "Pong"], quiet.Journal);
    }

    [Fact]
    public void Calls_due_at_the_same_time_run_in_the_order_they_were_made_or_requeued()
    {
        var other = engine.CreateRoot("other").AddComponent<Quiet>();
        // Due at 1 and then every second; requeued at 1 for 2, after the calls made for 2 at the start.
        quiet.InvokeRepeating(nameof(Quiet.Ping), 1f, 1f);
        other.Invoke(nameof(Quiet.Ping), 2f);
        quiet.Invoke(nameof(Quiet.Pong), 2f);
        other.Invoke(nameof(Quiet.Pong), 1f);
        var order = new List<string>();
        // Only the two Ping hooks write to the shared list, which shows the order across
        // components; each Pong shows only in its own component's journal.
        quiet.OnPing = () => order.Add("repeat");
        other.OnPing = () => order.Add("other ping");

        engine.Step(1f);
        engine.Step(1f);

        // At 1 s the repeating Ping runs and goes back in the queue for 2 s, behind the calls
        // already waiting there. So at 2 s the other component's Ping comes first, then quiet's
        // Pong, then the repeat.
        Assert.Equal(["repeat", "other ping", "repeat"], order);
        Assert.Equal(["Ping", "Pong", "Ping"], quiet.Journal);
        Assert.Equal(["Pong", "Ping"], other.Journal);
    }

    [Fact]
    public void Many_withdrawn_calls_among_live_ones_never_fire_and_the_live_ones_keep_their_order()
    {
        var other = engine.CreateRoot("other").AddComponent<Quiet>();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 40; i++)
            {
                // Three withdrawn for each live one, due after them all.
                for (var k = 0; k < 3; k++) other.Invoke(nameof(Quiet.Pong), 5f);
                // Clears only the three calls of the other component; the Pings of quiet already
                // queued must survive it.
                other.CancelInvoke();
                // Made latest first: each goes in ahead of those made before it.
                quiet.Invoke(nameof(Quiet.Ping), 0.01f * (40 - i) + round);
            }
        }

        // The last live call is due at 2.4 s and the withdrawn ones at 5 s. The run ends at 4 s,
        // so a pending count of 0 shows that cancelling takes calls out of the count, not that
        // their time came.
        engine.RunFor(4f, 0.005f);

        Assert.Equal(120, quiet.Times.Count);
        Assert.Equal(quiet.Times.Order(), quiet.Times);
        Assert.Empty(other.Journal);
        Assert.Equal(0, engine.Scheduler.PendingCount);
        Assert.Null(engine.Scheduler.NextDue);
    }

    [Fact]
    public void Scheduling_a_pending_name_again_adds_a_second_call()
    {
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        engine.Step(0.5f);
        quiet.Invoke(nameof(Quiet.Ping), 1f);

        engine.RunFor(3f);

        Assert.Equal(2, quiet.Times.Count);
        // A call runs in the first frame at or after its due time, so it may be late by up to one
        // frame of 1/60 s; the 1e-6 absorbs rounding. The second call counts its delay from when
        // it was made: 0.5 + 1 = 1.5.
        Assert.InRange(quiet.Times[0], 1.0, 1.0 + 1 / 60.0 + 1e-6);
        Assert.InRange(quiet.Times[1], 1.5, 1.5 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void CancelInvoke_withdraws_every_pending_call_of_that_name_only()
    {
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        quiet.Invoke(nameof(Quiet.Ping), 2f);
        quiet.Invoke(nameof(Quiet.Pong), 1.5f);

        quiet.CancelInvoke(nameof(Quiet.Ping));

        Assert.False(quiet.IsInvoking(nameof(Quiet.Ping)));
        Assert.True(quiet.IsInvoking(nameof(Quiet.Pong)));
        engine.RunFor(3f);
        Assert.Equal(["Pong"], quiet.Journal);
    }

    [Fact]
    public void CancelInvoke_without_a_name_withdraws_everything_of_that_component_only()
    {
        var other = engine.CreateRoot("other").AddComponent<Quiet>();
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        quiet.Invoke(nameof(Quiet.Pong), 1f);
        other.Invoke(nameof(Quiet.Ping), 1f);

        quiet.CancelInvoke();
        engine.RunFor(2f);

        Assert.Empty(quiet.Journal);
        Assert.Equal(["Ping"], other.Journal);
    }

    [Fact]
    public void A_destroyed_components_calls_never_fire()
    {
        var doomed = engine.CreateRoot("doomed").AddComponent<Quiet>();
        doomed.Invoke(nameof(Quiet.Ping), 1f);
        doomed.InvokeRepeating(nameof(Quiet.Pong), 0.5f, 0.5f);

        // At 0.6 s the repeating Pong has run once, at its 0.5 s mark, and waits again for 1 s.
        // Destroying the node must therefore withdraw both a call never run and one that was
        // requeued.
        engine.Step(0.6f);
        Assert.Equal(["Pong"], doomed.Journal);
        doomed.Node.Destroy();
        engine.RunFor(3f);

        Assert.Equal(["Pong"], doomed.Journal);
        Assert.Equal(0, engine.Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_that_destroys_another_component_withdraws_its_call_due_in_the_same_frame()
    {
        var victim = engine.CreateRoot("victim").AddComponent<Quiet>();
        // Both calls are already due when the 1 s frame runs them, so the scheduler must honour a
        // withdrawal made by an earlier call of the same frame.
        quiet.OnPing = () => victim.Node.Destroy();
        quiet.Invoke(nameof(Quiet.Ping), 0.1f);
        victim.Invoke(nameof(Quiet.Ping), 0.2f);

        engine.Step(1f);

        Assert.Single(quiet.Times);
        Assert.Empty(victim.Times);
    }

    [Fact]
    public void Repeating_calls_fire_at_each_period_until_cancelled()
    {
        quiet.InvokeRepeating(nameof(Quiet.Ping), 1f, 0.5f);

        // The steps and period are exact in binary floating point, so the times can be compared
        // for equality without a tolerance.
        engine.Step(1f);
        engine.Step(0.5f);
        engine.Step(0.5f);
        quiet.CancelInvoke(nameof(Quiet.Ping));
        // Time goes from 2 to 4 here; without the cancel the repeat due at 2.5 would run.
        engine.Step(2f);

        Assert.Equal([1.0, 1.5, 2.0], quiet.Times);
    }

    [Fact]
    public void A_call_scheduled_with_no_delay_from_a_delayed_call_runs_in_the_next_frame()
    {
        // Again queues itself anew with no delay each time it runs. Were such a call taken in the
        // same frame, the frame would never end; instead three steps give three runs and one call
        // still pending.
        quiet.Invoke(nameof(Quiet.Again), 0f);

        engine.Step(0.01f);
        Assert.Single(quiet.Times);
        engine.Step(0.01f);
        engine.Step(0.01f);

        Assert.Equal(3, quiet.Times.Count);
        Assert.True(quiet.IsInvoking(nameof(Quiet.Again)));
    }

    /// <remarks>
    /// Each call is "component:name", q a Quiet and p a Probe (both have Ping and Pong); a name
    /// marked ~ is made at run time, a string object of its own with the same text.
    /// </remarks>
    public static TheoryData<string, string[]> CallSequences => new()
    {
        { "the same name again", ["q:Ping", "q:Ping", "q:Ping"] },
        { "names in turn", ["q:Ping", "q:Pong", "q:Ping", "q:Pong"] },
        { "a name made at run time", ["q:Ping", "q:~Pong", "q:~Ping", "q:Pong"] },
        { "another kind, the same names", ["q:Ping", "p:Ping", "q:Pong", "p:Pong", "p:Ping"] },
    };

    [Theory]
    [MemberData(nameof(CallSequences))]
    public void Each_call_runs_the_method_it_names_on_its_own_component_whatever_came_before(string what, string[] calls)
    {
        var probe = engine.CreateRoot("probe").AddComponent<Probe>();
        var expected = new List<string>();
        for (var i = 0; i < calls.Length; i++)
        {
            var (who, name) = (calls[i][0], calls[i][2..]);
            // Slicing makes a new string, so plain names are interned to be the same object as the
            // compile-time constant, while a ~ name is copied into an object of its own. Method
            // lookup must go by the text of the name, not by the identity of the string.
            name = name.StartsWith('~') ? new string(name.AsSpan(1)) : string.Intern(name);
            Component target = who == 'q' ? quiet : probe;
            // Due times rise by 0.1 s for each entry, so the calls run in the order of the
            // sequence though a single step covers them all.
            target.Invoke(name, 0.1f * (i + 1));
            expected.Add((who == 'q' ? "" : "p.") + name);
        }

        engine.Step(10f);

        // The probe's journal has its lifecycle steps too.
        var probeCalls = probe.Journal.Where(j => j is "p.Ping" or "p.Pong").ToList();
        // Each component is checked against its own part of the sequence. For q:Ping, p:Ping,
        // q:Pong the quiet journal must be Ping, Pong and the probe's p.Ping.
        Assert.Equal(expected.Where(e => !e.StartsWith("p.")), quiet.Journal);
        Assert.Equal(expected.Where(e => e.StartsWith("p.")), probeCalls);
        Assert.True(quiet.Journal.Count + probeCalls.Count == calls.Length, what);
    }

    [Fact]
    public void Naming_a_method_that_does_not_exist_throws_at_once()
    {
        // The name is resolved when the call is made, not when it falls due, and a failed one
        // leaves nothing in the queue.
        Assert.Throws<MissingMethodException>(() => quiet.Invoke("NoSuchMethod", 1f));
        Assert.Equal(0, engine.Scheduler.PendingCount);
        // After a good call too; the good name still finds its method.
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        Assert.Throws<MissingMethodException>(() => quiet.Invoke("NoSuchMethod", 1f));
        quiet.Invoke(nameof(Quiet.Ping), 1f);
        engine.Step(2f);
        Assert.Equal(["Ping", "Ping"], quiet.Journal);
    }
}
