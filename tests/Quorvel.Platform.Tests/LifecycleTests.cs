/*
 * Pins down when the engine calls a component's lifecycle steps: Awake, OnEnable, Start, Update,
 * OnDisable and OnDestroy. Each test builds a small node tree, attaches components that write
 * their steps to one shared journal, then shows, hides, steps or destroys and compares the journal
 * with the exact expected order. Awake and OnEnable run inside AddComponent or SetActive when the
 * node is visible, while Start and Update need a frame. Further tests cover routines stopped by
 * hiding, an Update that throws and a Step called from within a frame. The small component classes
 * in the middle each override only the steps under test.
 */
namespace Quorvel.Platform.Tests;

public class LifecycleTests
{
    private readonly Engine engine = TestEngine.Create();
    /// <summary>
    /// Shared by the components of a test, so the order between them shows as well as the order
    /// within each. xUnit makes a new instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// The journal and tag are set before the component is attached, because on a visible node
    /// Awake and OnEnable run inside AddComponent and already write to them. Entries read as tag,
    /// dot, step, such as p.Awake.
    /// </summary>
    private Probe AddProbe(Node node, string tag = "p")
    {
        var p = new Probe { Journal = journal, Tag = tag };
        node.AddComponent(p);
        return p;
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_AddComponent_Start_once_before_the_first_Update()
    {
        AddProbe(engine.CreateRoot("root"));
        // Checked before any frame has run: waking and enabling belong to AddComponent itself,
        // while Start waits for the first step.
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);

        engine.Step(0.01f);
        engine.Step(0.01f);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update"], journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_it_and_updates_from_the_next()
    {
        var root = engine.CreateRoot("root");
        var spawner = AddProbe(root, "s");
        spawner.OnUpdate = s =>
        {
            // The check on the children lets only the first Update spawn; without it the second
            // frame would add another probe and the journal would grow.
            if (s.Node.Children.Count == 0) AddProbe(s.Node.CreateChild("spawned"), "n");
        };
        engine.Step(0.01f);
        // The spawned probe wakes inside the spawner's Update and starts in the same frame, but
        // its first Update comes only in the next one.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "n.Start"], journal);

        journal.Clear();
        engine.Step(0.01f);
        Assert.Equal(["s.Update", "n.Update"], journal);
    }

    [Fact]
    public void Starts_by_the_hundred_and_those_they_add_run_once_each_in_the_order_queued()
    {
        var root = engine.CreateRoot("root");
        for (var i = 0; i < 200; i++) root.AddComponent(new Chaining { Journal = journal, Index = i });

        // Those added by a Start start in the same frame, after the batch that added them.
        engine.Step(0.01f);
        // The 200 first components start in the order added, then 20 at each of the depths 1, 2
        // and 3. That is 200 + 3 × 20 = 260 entries, and the second step must leave the count
        // there, since a Start runs only once.
        var expected = Enumerable.Range(0, 200).Select(i => $"0.{i}").ToList();
        for (var depth = 1; depth <= 3; depth++) expected.AddRange(Enumerable.Range(0, 20).Select(i => $"{depth}.{i}"));
        Assert.Equal(expected, journal);
        engine.Step(0.01f);
        Assert.Equal(260, journal.Count);
    }

    [Fact]
    public void A_component_without_a_Start_of_its_own_steps_in_the_same_frames_as_one_with_a_Start()
    {
        var root = engine.CreateRoot("root");
        root.AddComponent(new Ticker { Journal = journal, Tag = "early" });
        var spawner = AddProbe(root, "s");
        spawner.OnUpdate = s =>
        {
            if (s.Node.Children.Count > 0) return;
            var child = s.Node.CreateChild("spawned");
            // The Ticker has no Start to wait for, yet it must not update in the frame that
            // spawned it, just like the probe added beside it.
            child.AddComponent(new Ticker { Journal = journal, Tag = "t" });
            AddProbe(child, "n");
        };
        engine.Step(0.01f);
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "early.Update", "s.Update", "n.Awake", "n.OnEnable", "n.Start"], journal);

        journal.Clear();
        engine.Step(0.01f);
        Assert.Equal(["early.Update", "s.Update", "t.Update", "n.Update"], journal);

        // Hidden and shown again, it steps on without starting anew.
        journal.Clear();
        root.SetActive(false);
        root.SetActive(true);
        engine.Step(0.01f);
        // Hiding the root reaches the spawned child too, so both probes note OnDisable and
        // OnEnable. No Start appears again, and the update order is the same as before.
        Assert.Equal(["s.OnDisable", "n.OnDisable", "s.OnEnable", "n.OnEnable", "early.Update", "s.Update", "t.Update", "n.Update"], journal);
    }

    [Fact]
    public void On_an_inactive_node_everything_waits_until_the_node_is_shown()
    {
        var root = engine.CreateRoot("root");
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        // The leaf and the node above it keep their own active flags; only the root is off. A
        // component added below it must not even wake until the whole chain up to the root is
        // active.
        root.SetActive(false);
        AddProbe(leaf);

        engine.RunFor(0.1f);
        Assert.Empty(journal);

        root.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        engine.Step(0.01f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], journal);
    }

    [Fact]
    public void Showing_a_parent_leaves_components_under_a_hidden_child_asleep()
    {
        var root = engine.CreateRoot("root");
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        AddProbe(hidden.CreateChild("leaf"));
        root.SetActive(false);

        // The root becomes active again, but the hidden child still has its own flag off, so
        // waking must stop at that child and not reach the leaf.
        root.SetActive(true);
        engine.Step(0.01f);

        Assert.Empty(journal);
    }

    [Fact]
    public void SetActive_calls_OnDisable_and_OnEnable_and_Update_runs_only_while_active()
    {
        var root = engine.CreateRoot("root");
        AddProbe(root);
        engine.Step(0.01f);
        // Drops the entries from waking and the first frame, so what follows shows that being
        // shown again brings OnEnable but no second Start.
        journal.Clear();

        root.SetActive(false);
        engine.RunFor(0.1f);
        root.SetActive(true);
        engine.Step(0.01f);

        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_Update_and_Start_waits_until_it_is_enabled()
    {
        var root = engine.CreateRoot("root");
        // Disabled before it is attached. Awake depends only on the node being visible, so it runs
        // anyway; OnEnable and Start wait for the component to be enabled.
        var p = new Probe { Journal = journal, enabled = false };
        root.AddComponent(p);
        engine.RunFor(0.1f);
        Assert.Equal(["p.Awake"], journal);

        p.enabled = true;
        engine.Step(0.01f);
        p.enabled = false;
        engine.RunFor(0.1f);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable"], journal);
    }

    [Fact]
    public void Only_types_that_override_Update_take_part_in_the_frame()
    {
        var root = engine.CreateRoot("root");
        root.AddComponent<Quiet>();
        root.AddComponent<Label>();
        // Components that do not override Update are left out of the per-frame list altogether, so
        // they add no call to each frame.
        Assert.Equal(0, engine.UpdatingCount);

        root.AddComponent<Probe>();
        Assert.Equal(1, engine.UpdatingCount);
    }

    // Each overrides one step, some through a base of their own: the engine finds a type's steps
    // once, by reflection, and calls only those.
    private abstract class Noting : Component
    {
        /// <summary>
        /// Must be set before the component is attached, since Awake and OnEnable may write to it
        /// inside AddComponent.
        /// </summary>
        public List<string> Journal = null!;
        protected void Note(string what) => Journal.Add(what);
    }

    private sealed class AwakeOnly : Noting { protected override void Awake() => Note("Awake"); }
    private class EnableOnly : Noting { protected override void OnEnable() => Note("OnEnable"); }
    /// <summary>
    /// Overrides nothing itself: the step comes from its base class, so a search of the type's own
    /// declarations alone would miss it. DisableInherited does the same for OnDisable.
    /// </summary>
    private sealed class EnableInherited : EnableOnly;
    private class DisableOnly : Noting { protected override void OnDisable() => Note("OnDisable"); }
    private sealed class DisableInherited : DisableOnly;
    private sealed class StartOnly : Noting { protected override void Start() => Note("Start"); }
    private sealed class DestroyOnly : Noting { protected override void OnDestroy() => Note("OnDestroy"); }
    private sealed class NoSteps : Noting;

    private sealed class Toggling : Noting
    {
        /// <summary>
        /// The component's index on its node, written with + when enabled and - when disabled, so
        /// the journal shows the order of places.
        /// </summary>
        public int Place;
        protected override void OnEnable() => Note($"+{Place}");
        protected override void OnDisable() => Note($"-{Place}");
    }

    // The first twenty of the first batch each start a chain: each added by a Start adds the
    // next from its own, three deep.
    private sealed class Chaining : Noting
    {
        public int Index;
        public int Depth;

        protected override void Start()
        {
            Note($"{Depth}.{Index}");
            // Adding from within Start makes the start queue grow while it is being worked
            // through. The depth limit ends each chain at 3, and the same journal is handed on
            // before the new component is attached.
            if (Index < 20 && Depth < 3) Node.AddComponent(new Chaining { Journal = Journal, Index = Index, Depth = Depth + 1 });
        }
    }

    /// <summary>
    /// Three enables come from attaching, showing the node and showing the root; three disables
    /// from hiding the node, hiding the root and destroying it. Awake, Start and OnDestroy come
    /// once each, although the node is shown three times and two frames run.
    /// </summary>
    [Theory]
    [InlineData(typeof(AwakeOnly), "Awake")]
    [InlineData(typeof(EnableOnly), "OnEnable OnEnable OnEnable")]
    [InlineData(typeof(EnableInherited), "OnEnable OnEnable OnEnable")]
    [InlineData(typeof(DisableOnly), "OnDisable OnDisable OnDisable")]
    [InlineData(typeof(DisableInherited), "OnDisable OnDisable OnDisable")]
    [InlineData(typeof(StartOnly), "Start")]
    [InlineData(typeof(DestroyOnly), "OnDestroy")]
    [InlineData(typeof(NoSteps), "")]
    public void A_type_gets_the_steps_it_has_of_its_own_as_its_node_is_shown_hidden_and_destroyed(Type type, string expected)
    {
        var root = engine.CreateRoot("root");
        var node = root.CreateChild("node");
        var c = (Noting)Activator.CreateInstance(type)!;
        c.Journal = journal;
        node.AddComponent(c);
        engine.Step(0.01f);
        // Hidden and shown by itself, then by its parent.
        node.SetActive(false);
        node.SetActive(true);
        Assert.True(c.isActiveAndEnabled);
        root.SetActive(false);
        // The node's own flag is still on here; the component counts as inactive because its
        // parent is hidden.
        Assert.False(c.isActiveAndEnabled);
        root.SetActive(true);
        engine.Step(0.01f);
        root.Destroy();

        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void A_component_without_steps_shown_by_its_node_and_then_given_a_routine_loses_it_when_hidden()
    {
        var root = engine.CreateRoot("root");
        root.SetActive(false);
        var quiet = root.AddComponent<Quiet>();
        root.SetActive(true);
        // The routine runs up to its first pause inside StartRoutine, so "a" is noted before any
        // frame. Hiding the node must then stop it for good, though the component has no steps of
        // its own and owned no routine when it was shown; otherwise "b" would follow in the later
        // frames.
        quiet.StartRoutine(TestEngine.Steps(journal, ("a", null), ("b", null)));

        root.SetActive(false);
        root.SetActive(true);
        engine.RunFor(0.1f);

        Assert.Equal(["a"], journal);
        // Disabled and enabled again, its next routine is stopped the same way.
        quiet.StartRoutine(TestEngine.Steps(journal, ("c", null), ("d", null)));
        quiet.enabled = false;
        quiet.enabled = true;
        engine.RunFor(0.1f);
        Assert.Equal(["a", "c"], journal);
    }

    /// <remarks>
    /// Every third component has steps of its own, the rest are pictures; two of the pictures
    /// come to own a routine after they were added, one among the first places and one at the
    /// end. Past the sixty-fourth place, too, each is hidden and shown in its order, and the
    /// routines stop when the node is hidden.
    /// </remarks>
    [Theory]
    [InlineData(5)]
    [InlineData(70)]
    public void Components_with_steps_among_pictures_are_hidden_and_shown_in_order_wherever_they_stand(int count)
    {
        var node = engine.CreateRoot("root").CreateChild("node");
        var toggling = new List<int>();
        var late = new List<Quiet>();
        for (var i = 0; i < count; i++)
        {
            if (i % 3 == 1)
            {
                node.AddComponent(new Toggling { Journal = journal, Place = i });
                toggling.Add(i);
            }
            else if (i == 2 || i == count - 2) late.Add(node.AddComponent<Quiet>());
            else node.AddComponent<Label>();
        }
        // Attaching to a visible node has already noted a + for each toggling component; these are
        // dropped so that only the hiding and showing below are compared.
        journal.Clear();
        foreach (var q in late) q.StartRoutine(TestEngine.Steps(journal, ("a", null), ("b", null)));

        node.SetActive(false);
        node.SetActive(true);
        engine.RunFor(0.1f);

        // With 5 components the toggling places are 1 and 4, giving a, a, -1, -4, +1, +4. Each
        // routine notes its "a" as it is started, and a "b" would mean that hiding failed to stop
        // it.
        Assert.Equal(["a", "a", .. toggling.Select(i => $"-{i}"), .. toggling.Select(i => $"+{i}")], journal);
    }

    [Fact]
    public void Destroy_calls_OnDisable_then_OnDestroy_children_included_and_nothing_after()
    {
        var root = engine.CreateRoot("root");
        AddProbe(root, "r");
        AddProbe(root.CreateChild("child"), "c");
        engine.Step(0.01f);
        journal.Clear();

        root.Destroy();
        engine.RunFor(0.1f);

        Assert.Equal(4, journal.Count);
        // Sorted before comparing, so the test does not fix whether parent or child goes first.
        // The two index checks below fix the order within each component: OnDisable before
        // OnDestroy.
        Assert.Equal(["c.OnDestroy", "c.OnDisable", "r.OnDestroy", "r.OnDisable"], journal.Order());
        Assert.True(journal.IndexOf("r.OnDisable") < journal.IndexOf("r.OnDestroy"));
        Assert.True(journal.IndexOf("c.OnDisable") < journal.IndexOf("c.OnDestroy"));
        Assert.Empty(engine.Roots);
        Assert.Null(engine.Find("child"));
    }

    [Fact]
    public void A_component_destroyed_before_it_woke_gets_no_OnDestroy()
    {
        var root = engine.CreateRoot("root");
        root.SetActive(false);
        // Attached under a hidden node, so Awake never ran. OnDestroy is paired with Awake, and
        // destroying the node must leave the journal empty.
        AddProbe(root);

        root.Destroy();

        Assert.Empty(journal);
    }

    [Fact]
    public void A_throwing_Update_is_logged_and_the_others_still_run()
    {
        var root = engine.CreateRoot("root");
        // The failing probe is attached first, so its Update runs before that of b and would keep
        // b from updating if the exception ended the frame.
        AddProbe(root, "a").OnUpdate = _ => throw new InvalidOperationException("bad frame");
        AddProbe(root, "b");

        engine.Step(0.01f);

        Assert.Contains("b.Update", journal);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("bad frame"));
    }

    [Fact]
    public void Step_is_not_reentrant()
    {
        var root = engine.CreateRoot("root");
        Exception? caught = null;
        AddProbe(root).OnUpdate = _ =>
        {
            // Caught inside the callback because the engine logs what an Update throws and goes
            // on, so the exception would not reach the test through the outer Step.
            try { engine.Step(0.01f); }
            catch (InvalidOperationException ex) { caught = ex; }
        };

        engine.Step(0.01f);

        Assert.NotNull(caught);
        // Only the outer step counts as a frame; the refused inner one must not advance the
        // counter.
        Assert.Equal(1, engine.Time.frameCount);
    }
}
