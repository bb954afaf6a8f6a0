/*
 * Checks the node tree: component order and lookup, sibling order, name searches, world
 * transforms, instantiation, reparenting and CachedComponent. The tests build a small tree on the
 * engine field with CreateRoot and CreateChild, change it and assert at once. None of them steps
 * the engine, so every change they check has to take effect immediately. Holder is the sample
 * component for copying: it carries references to nodes and components both inside and outside the
 * copied subtree. Where lifecycle matters, Probe components write to a journal list, and the order
 * of its entries is what gets asserted.
 */
using System.Numerics;

namespace Quorvel.Platform.Tests;

/// <summary>Holds references of every kind Instantiate must remap or keep.</summary>
internal sealed class Holder : Component
{
    public Node? inside;
    public Node? outside;
    public Quiet? insideComponent;
    public Quiet? outsideComponent;
    public Node?[] array = [];
    public List<Node> list = new();
    /// <summary>
    /// Readonly and already filled by its initializer, so a copy must receive its entries even
    /// though ordinary code cannot assign the field.
    /// </summary>
    public readonly List<Node> pawns = new();
    public int number;

    /// <summary>
    /// Get-only, so the constructor alone sets it; copying has to reach the value behind the
    /// property, not just public fields.
    /// </summary>
    public Node? Target { get; }

    /// <summary>
    /// Declaring the constructor below removes the implicit one, and AddComponent&lt;Holder&gt;()
    /// has no target to pass.
    /// </summary>
    public Holder() { }
    public Holder(Node target) => Target = target;
}

public class NodeTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so roots never carry over and checks
    /// such as engine.Roots[0] can rely on position.
    /// </summary>
    private readonly Engine engine = TestEngine.Create();

    [Fact]
    public void A_node_keeps_its_components_in_order_past_its_first_two_and_its_copy_gets_the_same()
    {
        // The components sit on a child rather than the root, so the later GetComponentsInChildren
        // call from engine.Roots[0] has to descend to find them.
        var node = engine.CreateRoot("root").CreateChild("many");
        var quiet = new[] { new Quiet(), new Quiet(), new Quiet() };
        node.AddComponent(quiet[0]);
        var probe = node.AddComponent<Probe>();
        node.AddComponent(quiet[1]);
        node.AddComponent(quiet[2]);
        var holder = node.AddComponent<Holder>();
        Component[] expected = [quiet[0], probe, quiet[1], quiet[2], holder];

        Assert.Equal(expected, node.Components);
        Assert.Equal(5, node.Components.Count);
        Assert.Same(holder, node.Components[4]);
        // Index 5 equals the count, the first position past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => node.Components[5]);
        Assert.Same(quiet[0], node.GetComponent<Quiet>());
        Assert.Equal(quiet, node.GetComponents<Quiet>());
        Assert.Equal(quiet, engine.Roots[0].GetComponentsInChildren<Quiet>());

        // Read as it stands: one added while the components are walked is walked too.
        var walked = new List<Component>();
        foreach (var c in node.Components)
        {
            walked.Add(c);
            // Adds during the enumeration, which a List<T> enumerator would answer with an
            // exception. It happens at the last of five components, and the new Quiet is not the
            // holder, so the walk goes on to exactly one more and ends at six.
            if (c == holder) node.AddComponent(new Quiet());
        }
        Assert.Equal(6, walked.Count);

        var copy = Node.Instantiate(node, null);
        Assert.Equal(node.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
        // Equal types alone would also pass if the copy shared the node's component instances;
        // this and the next check rule that out.
        Assert.DoesNotContain(copy.Components, c => node.Components.Contains(c));
        Assert.All(copy.Components, c => Assert.Same(copy, c.Node));
        Assert.Empty(engine.CreateRoot("bare").Components);
    }

    [Fact]
    public void SetAsLastSibling_brings_a_child_or_a_root_to_the_front()
    {
        var root = engine.CreateRoot("root");
        var a = root.CreateChild("a");
        root.CreateChild("b");
        root.CreateChild("c");
        var other = engine.CreateRoot("other");

        a.SetAsLastSibling();
        // Roots are reordered like children: [root, other] becomes [other, root].
        root.SetAsLastSibling();

        Assert.Equal(["b", "c", "a"], root.Children.Select(n => n.Name));
        Assert.Equal(2, a.SiblingIndex);
        Assert.Equal([other, root], engine.Roots);
    }

    [Fact]
    public void Find_follows_a_path_and_FindDeep_searches_the_whole_subtree()
    {
        var root = engine.CreateRoot("root");
        var panel = root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        var label = button.CreateChild("Label");

        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(label, root.Find("Panel/Button/Label"));
        Assert.Null(root.Find("Panel/Missing"));
        // Each path segment matches a direct child only, and Button is a grandchild of root.
        Assert.Null(root.Find("Button"));
        Assert.Same(label, root.FindDeep("Label"));
        // The search includes the node it starts from.
        Assert.Same(root, root.FindDeep("root"));
        Assert.Null(root.FindDeep("nothing"));

        // Label was never destroyed itself; it must vanish from the search together with its
        // parent.
        button.Destroy();
        Assert.Null(root.Find("Panel/Button"));
        Assert.Null(root.FindDeep("Label"));
    }

    [Fact]
    public void Engine_Find_returns_only_active_nodes()
    {
        var root = engine.CreateRoot("root");
        var item = root.CreateChild("item");

        Assert.Same(item, engine.Find("item"));
        // Hides the parent only, so the item is excluded through its ancestor and not through its
        // own flag.
        root.SetActive(false);
        Assert.Null(engine.Find("item"));
    }

    [Fact]
    public void Engine_Find_looks_past_a_hidden_node_of_the_same_name()
    {
        var root = engine.CreateRoot("root");
        root.CreateChild("popup").SetActive(false);
        // Shown itself, but under a hidden node.
        var hiddenGroup = root.CreateChild("hidden");
        hiddenGroup.CreateChild("popup");
        hiddenGroup.SetActive(false);
        var shown = root.CreateChild("group").CreateChild("popup");
        // An active match under a later root, which must lose to the one in the first root.
        engine.CreateRoot("later").CreateChild("popup");

        Assert.Same(shown, engine.Find("popup"));
    }

    [Fact]
    public void Engine_Find_takes_the_first_match_depth_first_across_roots()
    {
        var first = engine.CreateRoot("first");
        // Three levels down, yet found before the shallower target created next, because the whole
        // subtree of "a" is searched before its sibling.
        var deep = first.CreateChild("a").CreateChild("b").CreateChild("target");
        first.CreateChild("target");
        engine.CreateRoot("target");

        Assert.Same(deep, engine.Find("target"));
        deep.Destroy();
        // Destroying deep leaves "a" and "b" in place, so index 1 is still the target directly
        // under first.
        Assert.Same(first.Children[1], engine.Find("target"));
        Assert.Same(engine.Roots[0], engine.Find("first"));
    }

    [Fact]
    public void WorldPosition_applies_the_parents_scale_then_rotation()
    {
        var parent = engine.CreateRoot("parent");
        parent.Position = new Vector2(100, 50);
        parent.Scale = new Vector3(2, 3, 1);
        var child = parent.CreateChild("child", new Vector2(10, 5));

        // Scale alone: (100 + 10*2, 50 + 5*3) = (120, 65).
        AssertClose(new Vector2(120, 65), child.WorldPosition);

        parent.Rotation = 90f; // clockwise on screen: +x turns towards +y (down)
        // The scaled offset (20, 15) turns by 90 degrees into (-15, 20). Rotating before scaling
        // would give (-10, 30) instead.
        AssertClose(new Vector2(100 - 15, 50 + 20), child.WorldPosition);

        var grandchild = child.CreateChild("grandchild", new Vector2(1, 0));
        grandchild.Scale = new Vector3(5, 5, 1);
        // The offset (1, 0) is scaled by the parent to (2, 0) and turned to (0, 2), then added to
        // the child's (85, 70). The grandchild's own scale of 5 must not move its own position.
        AssertClose(new Vector2(85, 72), grandchild.WorldPosition);
        Assert.Equal(new Vector3(10, 15, 1), grandchild.WorldScale);

        // The setter has to undo the parents' rotation and scale to find the local position, so
        // reading it back tests the round trip.
        grandchild.WorldPosition = new Vector2(40, 30);
        AssertClose(new Vector2(40, 30), grandchild.WorldPosition);
    }

    [Fact]
    public void Instantiate_copies_the_subtree_remapping_inner_references_and_keeping_outer_ones()
    {
        var outsider = engine.CreateRoot("outsider");
        var outsiderQuiet = outsider.AddComponent<Quiet>();
        var template = engine.CreateRoot("template");
        template.Position = new Vector2(3, 4);
        var pawn = template.CreateChild("pawn", new Vector2(1, 2), new Vector2(8, 8));
        var pawnQuiet = pawn.AddComponent<Quiet>();
        // The pawn goes in through the constructor as well, since Target cannot be set in the
        // initializer.
        var holder = new Holder(pawn)
        {
            inside = pawn,
            outside = outsider,
            insideComponent = pawnQuiet,
            outsideComponent = outsiderQuiet,
            array = [pawn, outsider, null],
            list = [template, outsider],
            number = 42,
        };
        holder.pawns.Add(pawn);
        template.AddComponent(holder);
        var parent = engine.CreateRoot("parent");

        var copy = Node.Instantiate(template, parent);

        var copyPawn = copy.Find("pawn")!;
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.Same(parent, copy.Parent);
        Assert.NotSame(pawn, copyPawn);
        Assert.Equal(new Vector2(3, 4), copy.Position);
        Assert.Equal(new Vector2(8, 8), copyPawn.Size);
        Assert.NotSame(holder, copyHolder);
        Assert.Same(copy, copyHolder.Node);
        Assert.Same(copyPawn, copyHolder.inside);
        Assert.Same(outsider, copyHolder.outside);
        Assert.Same(copyPawn.GetComponent<Quiet>(), copyHolder.insideComponent);
        Assert.Same(outsiderQuiet, copyHolder.outsideComponent);
        Assert.Equal([copyPawn, outsider, null], copyHolder.array);
        // The template itself counts as inside the subtree, so its entry becomes the copy's root.
        Assert.Equal([copy, outsider], copyHolder.list);
        Assert.Equal([copyPawn], copyHolder.pawns);
        Assert.Same(copyPawn, copyHolder.Target);
        Assert.Equal(42, copyHolder.number);

        // The template is untouched.
        Assert.Same(pawn, holder.inside);
        // These collection checks fail if the copy shared the template's array or lists and
        // remapped them in place.
        Assert.Equal([pawn, outsider, null], holder.array);
        Assert.Equal([template, outsider], holder.list);
        Assert.Equal([pawn], holder.pawns);
        Assert.Same(pawn, holder.Target);
    }

    [Fact]
    public void Instantiate_gives_the_copy_its_own_button_handlers_and_its_own_lifecycle()
    {
        var template = engine.CreateRoot("template");
        // Hidden before the Probe is added, so that neither Awake nor OnEnable runs until
        // SetActive(true) further down.
        template.SetActive(false);
        var button = template.AddComponent<Button>();
        var clicks = new List<string>();
        // Registered before the copy is made, so both buttons run it; the listener added to the
        // copy later must stay off the template.
        button.AddListener(() => clicks.Add("shared"));
        var journal = new List<string>();
        template.AddComponent(new Probe { Journal = journal, Tag = "t" });

        var copy = Node.Instantiate(template, null);
        var copyButton = copy.GetComponent<Button>()!;
        copyButton.AddListener(() => clicks.Add("copy-only"));
        // Only the tag is changed. The copied Probe must go on writing to the same journal list,
        // since the "c" entries are expected there.
        copy.GetComponent<Probe>()!.Tag = "c";

        Assert.Empty(journal);
        copy.SetActive(true);
        Assert.True(copyButton.Click());
        template.SetActive(true);
        Assert.True(button.Click());

        // The copy's click gives the first two entries, the template's click the last.
        Assert.Equal(["shared", "copy-only", "shared"], clicks);
        Assert.Equal(1, button.ListenerCount);
        Assert.Equal(2, copyButton.ListenerCount);
        Assert.Equal(["c.Awake", "c.OnEnable", "t.Awake", "t.OnEnable"], journal);
        Assert.Contains(copy, engine.Roots);
    }

    [Fact]
    public void SetParent_refuses_a_cycle_and_moves_activity_with_the_new_parent()
    {
        var hidden = engine.CreateRoot("hidden");
        hidden.SetActive(false);
        var root = engine.CreateRoot("root");
        var child = root.CreateChild("child");
        var journal = new List<string>();
        child.AddComponent(new Probe { Journal = journal });

        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        // Moving from an active parent to a hidden one gives OnDisable; the move to no parent
        // makes the child an active root and gives OnEnable, without a second Awake.
        child.SetParent(hidden);
        child.SetParent(null);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable"], journal);
        Assert.Contains(child, engine.Roots);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because float sine and cosine make a 90 degree
    /// turn slightly inexact.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
    /// <summary>Rows: what happens between two looks → which component the second look finds.</summary>
    [Theory]
    [InlineData("nothing", "first")]
    [InlineData("one of another kind added in front", "first")]
    [InlineData("the first destroyed", "second")]
    [InlineData("both destroyed", "none")]
    [InlineData("asked of the other node", "other")]
    [InlineData("asked of no node", "none")]
    public void A_kept_component_answers_as_GetComponent_would_after_each_change(string between, string expected)
    {
        var root = engine.CreateRoot("root");
        var node = root.CreateChild("asked");
        var first = node.AddComponent<Quiet>();
        var second = node.AddComponent<Quiet>();
        var otherNode = root.CreateChild("other");
        otherNode.AddComponent<Probe>();
        var other = otherNode.AddComponent<Quiet>();
        var kept = new CachedComponent<Quiet>();
        // The first look, so that kept already holds an answer when the change below happens.
        Assert.Same(first, kept.Of(node));

        var asked = node;
        // The "nothing" row matches no case and asks the same node again.
        switch (between)
        {
            case "one of another kind added in front": node.AddComponent<Probe>(); break;
            case "the first destroyed": engine.DestroyComponent(first); break;
            case "both destroyed":
                engine.DestroyComponent(first);
                engine.DestroyComponent(second);
                break;
            case "asked of the other node": asked = otherNode; break;
            case "asked of no node": asked = null; break;
        }

        var found = kept.Of(asked);
        // With no node asked, the left side is null too, so kept.Of must accept null and return
        // null.
        Assert.Same(asked?.GetComponent<Quiet>(), found);
        // Checks the row's named component separately, so the test does not rest on GetComponent
        // alone; "none" falls to the default arm.
        Assert.Same(expected switch { "first" => first, "second" => second, "other" => other, _ => null }, found);
        // and back to the node first asked: its own answer again
        Assert.Same(node.GetComponent<Quiet>(), kept.Of(node));
    }
}
