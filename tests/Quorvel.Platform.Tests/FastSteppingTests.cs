/*
 * Checks that the engine can jump across idle game time instead of stepping frame by frame.
 * StepToNextEvent advances towards the next delayed call or routine wake-up, at most maxStep at a
 * time, and SecondsUntilNextEvent tells how far away the nearest event is. The tests add
 * components to a new engine, then count steps or compare the reported wait.
 */
using System.Collections;

namespace Quorvel.Platform.Tests;

public class FastSteppingTests
{
    private readonly Engine engine = TestEngine.Create();

    [Fact]
    public void A_minute_with_a_few_scheduled_calls_takes_a_handful_of_steps()
    {
        var quiet = engine.CreateRoot("root").AddComponent<Quiet>();
        quiet.Invoke(nameof(Quiet.Ping), 5f);
        quiet.Invoke(nameof(Quiet.Ping), 20f);
        quiet.Invoke(nameof(Quiet.Ping), 45.5f);
        var resumed = new List<double>();
        quiet.StartRoutine(Wait(30f, resumed));

        var steps = 0;
        while (engine.Time.time < 60)
        {
            engine.StepToNextEvent(maxStep: 10f);
            steps++;
        }

        // Waits end at 5, 20, 30 and 45.5 s. With jumps of at most 10 s, exact landings take 8
        // steps to pass 60 s, against 3600 at 1/60 s.
        Assert.InRange(steps, 5, 15);
        Assert.Equal(3, quiet.Times.Count);
        double[] due = [5, 20, 45.5];
        for (var i = 0; i < 3; i++) Assert.InRange(quiet.Times[i], due[i], due[i] + 1 / 60.0);
        Assert.InRange(Assert.Single(resumed), 30, 30 + 1 / 60.0);
    }

    private IEnumerator Wait(float seconds, List<double> resumed)
    {
        yield return new WaitForSeconds(seconds);
        resumed.Add(engine.Time.time);
    }

    [Fact]
    public void SecondsUntilNextEvent_names_the_earliest_wait()
    {
        Assert.Null(engine.SecondsUntilNextEvent());

        var quiet = engine.CreateRoot("root").AddComponent<Quiet>();
        quiet.Invoke(nameof(Quiet.Ping), 8f);
        Assert.Equal(8, engine.SecondsUntilNextEvent()!.Value, 5);

        quiet.StartRoutine(Wait(3f, new List<double>()));
        Assert.Equal(3, engine.SecondsUntilNextEvent()!.Value, 5);

        var animator = engine.CreateRoot("anim").AddComponent<Animator>();
        animator.AddState("roll", 4f);
        animator.Play("roll");
        animator.speed = 2f;
        // A 4 s state at speed 2 ends in 2 s, sooner than the routine's 3 s and the call's 8 s.
        Assert.Equal(2, engine.SecondsUntilNextEvent()!.Value, 5);

        engine.CreateRoot("busy").AddComponent<Probe>();
        Assert.Equal(0, engine.SecondsUntilNextEvent()!.Value);
    }

    [Fact]
    public void An_idle_animator_does_not_hold_the_clock_back()
    {
        var animator = engine.CreateRoot("anim").AddComponent<Animator>();
        animator.AddState("idle", 1f, loop: true);
        animator.Play("idle");
        var quiet = animator.Node.AddComponent<Quiet>();
        quiet.Invoke(nameof(Quiet.Ping), 30f);

        var steps = 0;
        // If each end of the 1 s loop counted as an event, reaching 30 s would take about 30
        // steps. The cap of 1000 ends the loop should Ping never run.
        while (quiet.Times.Count == 0 && steps < 1000)
        {
            engine.StepToNextEvent(maxStep: 60f);
            steps++;
        }

        Assert.InRange(steps, 1, 3);
    }
}
