using System.Numerics;

namespace Quorvel.Platform.Tests;

/// <summary>
/// A sleeping component is out of the frame's steps until something wakes it, and must then
/// behave as if it had been stepped all along: it steps in the frame its input arrives, in its
/// place among the others, and a destroyed or hidden one stays out.
/// </summary>
public class SleepTests
{
    private readonly Engine engine = TestEngine.Create();
    private readonly List<string> journal = new();
    private const float Frame = 1f / 60f;

    /// <summary>Steps only on a frame with a key down; otherwise it sleeps (until input, unless told to sleep plainly).</summary>
    public sealed class Sleeper : Component
    {
        public List<string> Journal = new();
        public string Tag = "s";
        public bool UntilInput = true;
        /// <summary>Never sleeps.</summary>
        public bool NeverSleeps;
        public double? Next;
        public Action<Sleeper>? OnUpdate;

        public override double? NextEventTime => Next;

        protected override void Update(float deltaTime)
        {
            var input = Engine.Input;
            Journal.Add(Tag + (input.AnyKeyDown ? ".key" : input.Pointer is { } p ? $".at {p.X}" : ".quiet"));
            OnUpdate?.Invoke(this);
            if (NeverSleeps || input.AnyKeyDown || input.Pointer is not null) return;
            if (UntilInput) SleepUntilInput();
            else Sleep();
        }

        public void SleepNow() => Sleep();
    }

    private Sleeper AddSleeper(string tag, bool untilInput = true)
    {
        var s = new Sleeper { Journal = journal, Tag = tag, UntilInput = untilInput };
        engine.CreateRoot(tag).AddComponent(s);
        return s;
    }

    public static TheoryData<string, Action<Input>, string> Inputs => new()
    {
        { "key press", i => i.Press(Key.Space), "s.key" },
        { "pointer moved", i => i.Pointer = new Vector2(3, 4), "s.at 3" },
        { "shift pressed", i => i.ShiftHeld = true, "s.quiet" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_sleeper_steps_in_the_very_frame_its_input_arrives_and_not_in_the_quiet_frames_between(string what, Action<Input> feed, string seen)
    {
        var s = AddSleeper("s");
        engine.Step(Frame);
        Assert.True(s.IsAsleep, what);
        Assert.Equal(0, engine.AwakeCount);
        for (var i = 0; i < 5; i++) engine.Step(Frame);
        Assert.Equal(["s.quiet"], journal);

        feed(engine.Input);
        Assert.False(s.IsAsleep);
        engine.Step(Frame);
        Assert.Equal(["s.quiet", seen], journal);
    }

    [Fact]
    public void Input_that_changes_nothing_wakes_nothing_and_a_plain_sleeper_ignores_input()
    {
        engine.Input.Pointer = new Vector2(1, 1);
        engine.Input.Press(Key.Tab);
        engine.Step(Frame);
        engine.Input.Release(Key.Tab);
        engine.Input.Pointer = null;
        var onInput = AddSleeper("s");
        var plain = AddSleeper("p", untilInput: false);
        engine.Step(Frame);
        Assert.True(onInput.IsAsleep && plain.IsAsleep);

        // The same pointer, a key released that was not held, Shift as it was: no change.
        engine.Input.Pointer = null;
        engine.Input.Release(Key.Tab);
        engine.Input.ShiftHeld = false;
        Assert.True(onInput.IsAsleep);
        engine.Input.Press(Key.Enter);
        Assert.False(onInput.IsAsleep);
        Assert.True(plain.IsAsleep);
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "p.quiet", "s.key"], journal);
        plain.Wake();
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "p.quiet", "s.key", "s.quiet", "p.quiet"], journal);
    }

    /// <remarks>
    /// Three steps a, s, z in that order; a and z never sleep, s does. Woken by a's step it
    /// steps after a in the same frame, as it would have had it been stepped every frame; woken
    /// by z's step its turn in that frame is over, and it steps in its place from the next.
    /// </remarks>
    [Theory]
    [InlineData("a", new[] { "a.quiet", "s.quiet", "z.quiet" })]
    [InlineData("z", new[] { "a.quiet", "z.quiet", "a.quiet", "s.quiet", "z.quiet" })]
    public void A_sleeper_woken_by_another_steps_in_its_place_in_this_frame_or_the_next(string waker, string[] frames)
    {
        var a = AddSleeper("a");
        var s = AddSleeper("s", untilInput: false);
        var z = AddSleeper("z");
        a.NeverSleeps = z.NeverSleeps = true;
        engine.Step(Frame);
        Assert.True(s.IsAsleep);
        journal.Clear();
        var wakes = 1;
        (waker == "a" ? a : z).OnUpdate = _ =>
        {
            if (wakes-- > 0) s.Wake();
        };
        engine.Step(Frame);
        if (waker == "z") engine.Step(Frame);
        Assert.Equal(frames, journal);
        // s went back to sleep in its step; the others go on without it.
        journal.Clear();
        engine.Step(Frame);
        Assert.Equal(["a.quiet", "z.quiet"], journal);
    }

    [Fact]
    public void A_sleeper_put_to_sleep_and_woken_in_one_frame_steps_again_from_the_next()
    {
        var s = AddSleeper("s", untilInput: false);
        var z = AddSleeper("z", untilInput: false);
        engine.Input.Pointer = Vector2.Zero;
        engine.Step(Frame);
        journal.Clear();
        engine.Input.Pointer = null;
        // z sends s to sleep and wakes it again within the same frame, after s stepped.
        z.OnUpdate = _ =>
        {
            s.SleepNow();
            s.Wake();
        };
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "z.quiet"], journal);
        Assert.False(s.IsAsleep);
    }

    public static TheoryData<string, Action<Sleeper>, Action<Sleeper>?> Removals => new()
    {
        { "destroyed", s => s.Node.Destroy(), null },
        { "disabled", s => s.enabled = false, s => s.enabled = true },
        { "hidden", s => s.Node.SetActive(false), s => s.Node.SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_destroyed_disabled_or_hidden_sleeper_is_not_woken_by_input_and_one_shown_again_steps_again(string what, Action<Sleeper> remove,
        Action<Sleeper>? restore)
    {
        var s = AddSleeper("s");
        engine.Step(Frame);
        remove(s);
        engine.Step(Frame);
        engine.Input.Press(Key.Space);
        s.Wake();
        engine.Step(Frame);
        Assert.Equal(["s.quiet"], journal);
        Assert.Equal(0, engine.AwakeCount);
        if (restore is null)
        {
            Assert.Equal(0, engine.UpdatingCount);
            return;
        }
        // Enabled or shown again, it steps again at once, whatever it slept on.
        restore(s);
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "s.quiet"], journal);
        Assert.True(s.IsAsleep, what);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeper_hidden_and_shown_again_between_two_frames_steps_in_the_next_in_its_place(bool byEnabling)
    {
        var s = AddSleeper("s", untilInput: false);
        var z = AddSleeper("z");
        z.NeverSleeps = true;
        engine.Step(Frame);
        Assert.True(s.IsAsleep);
        if (byEnabling)
        {
            s.enabled = false;
            s.enabled = true;
        }
        else
        {
            s.Node.SetActive(false);
            s.Node.SetActive(true);
        }
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "z.quiet", "s.quiet", "z.quiet"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeper_hidden_over_a_frame_rejoins_the_steps_behind_those_that_stayed(bool byEnabling)
    {
        var s = AddSleeper("s", untilInput: false);
        var z = AddSleeper("z");
        z.NeverSleeps = true;
        engine.Step(Frame);
        Assert.True(s.IsAsleep);
        if (byEnabling) s.enabled = false;
        else s.Node.SetActive(false);
        engine.Step(Frame);
        Assert.Equal(1, engine.UpdatingCount);
        if (byEnabling) s.enabled = true;
        else s.Node.SetActive(true);
        engine.Step(Frame);
        Assert.Equal(["s.quiet", "z.quiet", "z.quiet", "z.quiet", "s.quiet"], journal);
    }

    /// <remarks>
    /// Forty steps, more than the engine's rows first hold: some sleep, some wake again in the
    /// opposite order, some are disabled or hidden and come back. Each frame's steps must still
    /// run in the order of joining, a comeback joining behind all the others.
    /// </remarks>
    [Fact]
    public void Many_steps_keep_the_order_of_joining_through_sleeps_wakes_and_comebacks()
    {
        var all = Enumerable.Range(0, 40).Select(i => AddSleeper($"{i:00}", untilInput: false)).ToList();
        foreach (var s in all) s.NeverSleeps = true;
        var order = all.ToList();
        void Expect(IEnumerable<Sleeper> stepping)
        {
            journal.Clear();
            engine.Step(Frame);
            Assert.Equal(stepping.Select(s => s.Tag + ".quiet"), journal);
        }

        Expect(order);
        // Every third falls asleep in its own step (it still steps in this frame).
        var sleepers = all.Where((_, i) => i % 3 == 0).ToList();
        foreach (var s in sleepers) s.NeverSleeps = false;
        Expect(order);
        Expect(order.Except(sleepers));
        // Woken last to first, they come back in their places.
        foreach (var s in sleepers) s.NeverSleeps = true;
        for (var i = sleepers.Count - 1; i >= 0; i--) sleepers[i].Wake();
        Expect(order);
        // Disabled and hidden ones, with a sleeper among them, go; back, they join behind the rest.
        var gone = new[] { all[1], all[9], all[20], all[38] };
        all[9].NeverSleeps = false;
        Expect(order);
        all[1].enabled = false;
        all[20].Node.SetActive(false);
        all[38].enabled = false;
        all[9].Node.SetActive(false);
        Expect(order.Except(gone));
        foreach (var s in new[] { all[38], all[9], all[1], all[20] })
        {
            if (s.enabled) s.Node.SetActive(true);
            else s.enabled = true;
        }
        all[9].NeverSleeps = true;
        order = order.Except(gone).Concat([all[38], all[9], all[1], all[20]]).ToList();
        Expect(order);
        Expect(order);
        Assert.Equal(40, engine.AwakeCount);
    }

    [Fact]
    public void The_next_event_leaves_out_sleepers_until_they_wake()
    {
        var s = AddSleeper("s", untilInput: false);
        engine.Step(Frame);
        s.Next = engine.Time.time + 2;
        Assert.True(s.IsAsleep);
        Assert.Null(engine.SecondsUntilNextEvent());
        var before = engine.Time.time;
        engine.StepToNextEvent(maxStep: 5f);
        Assert.Equal(5, engine.Time.time - before, 4);

        s.Next = engine.Time.time + 2;
        s.Wake();
        Assert.Equal(2, engine.SecondsUntilNextEvent()!.Value, 4);
    }

    [Fact]
    public void A_stopped_animator_sleeps_and_one_asked_to_play_ends_on_time_and_raises_its_end()
    {
        var animator = engine.CreateRoot("dice").AddComponent<Animator>();
        animator.AddState("roll", 0.5f);
        var ended = new List<(string State, double At)>();
        animator.AnimationEnded += state => ended.Add((state, engine.Time.time));
        engine.Step(Frame);
        Assert.True(animator.IsAsleep);

        for (var round = 1; round <= 2; round++)
        {
            var start = engine.Time.time;
            animator.Play("roll");
            Assert.False(animator.IsAsleep);
            Assert.Equal(0.5, engine.SecondsUntilNextEvent()!.Value, 4);
            while (ended.Count < round) engine.StepToNextEvent(maxStep: 5f);
            Assert.Equal("roll", ended[^1].State);
            Assert.InRange(ended[^1].At - start, 0.5, 0.5 + 1e-3);
            Assert.False(animator.isPlaying);
            Assert.True(animator.IsAsleep);
            Assert.Null(engine.SecondsUntilNextEvent());
        }

        // Played again from its own end handler, it stays awake and plays on.
        animator.AnimationEnded += state =>
        {
            if (ended.Count == 3) animator.Play(state);
        };
        animator.Play("roll");
        while (ended.Count < 4) engine.StepToNextEvent(maxStep: 5f);
        Assert.InRange(ended[3].At - ended[2].At, 0.5, 0.5 + 1e-3);
    }
}
