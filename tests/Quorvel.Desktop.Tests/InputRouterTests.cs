using System.Numerics;
using Quorvel.Desktop.Input;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

public class InputRouterTests
{
    /// <summary>
    /// A canvas with overlapping controls (x across, y down; drawn in this order):
    /// <code>
    ///   0        100       200       300       400
    ///   +--Back (button, 0..300 × 0..100)---+
    ///   |   [Hidden]   +--Front (button 150..350)--+
    ///   |              |  [Decor, no raycast]     |
    ///   +--------------+--------------------------+
    ///   y 200..300: Disabled button 0..100, Blocker picture over Under button 200..300
    ///   y 400..: Panel turned 90° and scaled 2 at (500, 500); its child button at (25, 0)
    ///            lands at (500, 550), 40×40 → 80×80 on the canvas
    /// </code>
    /// </summary>
    private sealed class Fixture
    {
        public readonly Engine Engine = new();
        public readonly InputRouter Router;
        public readonly Dictionary<string, int> Clicks = new();

        public Fixture()
        {
            Router = new InputRouter(Engine);
            var root = Engine.CreateRoot("Canvas");
            AddButton(root, "Back", new(150, 50), new(300, 100));
            var front = AddButton(root, "Front", new(250, 50), new(200, 100));
            var decor = front.CreateChild("Decor", new(0, 0), new(50, 50));
            decor.AddComponent<Image>().raycastTarget = false;
            var hidden = AddButton(root, "Hidden", new(50, 50), new(80, 80));
            hidden.SetActive(false);
            var disabled = AddButton(root, "Disabled", new(50, 250), new(100, 100));
            disabled.GetComponent<Button>()!.interactable = false;
            AddButton(root, "Under", new(250, 250), new(100, 100));
            root.CreateChild("Blocker", new(250, 250), new(40, 40)).AddComponent<Image>();
            var panel = root.CreateChild("Panel", new(500, 500));
            panel.Rotation = 90;
            panel.Scale = new Vector3(2, 2, 1);
            var child = AddButton(panel, "Turned", new(25, 0), new(40, 40));
            // A picture inside a button passes its clicks to the button.
            var icon = child.CreateChild("Icon", Vector2.Zero, new(20, 20));
            icon.AddComponent<Image>();
        }

        private Node AddButton(Node parent, string name, Vector2 pos, Vector2 size)
        {
            var n = parent.CreateChild(name, pos, size);
            n.AddComponent<Image>();
            n.AddComponent<Button>().AddListener(() => Clicks[name] = Clicks.GetValueOrDefault(name) + 1);
            return n;
        }

        public void Click(Vector2 p)
        {
            Router.PointerDown(p);
            Router.PointerUp(p);
        }
    }

    [Theory]
    [InlineData(20, 20, "Back")]      // only Back there (Hidden, drawn later, is hidden)
    [InlineData(200, 50, "Front")]    // both: the later drawn Front is on top
    [InlineData(250, 50, "Front")]    // the non-raycast picture on Front does not catch the click
    [InlineData(330, 50, "Front")]    // Front only
    [InlineData(50, 250, null)]       // a button that cannot be used swallows the click
    [InlineData(250, 250, null)]      // a picture over a button blocks it
    [InlineData(290, 290, "Under")]   // beside the picture the button is reached
    [InlineData(500, 550, "Turned")]  // the child's place follows the parent's turn and scale
    [InlineData(536, 586, "Turned")]  // its rectangle is 80×80 after scaling
    [InlineData(550, 500, null)]      // where it would be without the turn
    [InlineData(600, 100, null)]      // nothing there
    public void A_click_reaches_the_top_most_usable_control_under_the_pointer(float x, float y, string? expected)
    {
        var f = new Fixture();

        var hit = f.Router.HitTest(new Vector2(x, y));
        f.Click(new Vector2(x, y));

        Assert.Equal(expected, hit?.Node.Name);
        Assert.Equal(expected is null ? [] : new[] { expected }, f.Clicks.Keys.ToArray());
        if (expected is not null) Assert.Equal(1, f.Clicks[expected]);
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_control_it_went_down_on()
    {
        var f = new Fixture();

        f.Router.PointerDown(new Vector2(20, 20));   // Back
        f.Router.PointerUp(new Vector2(330, 50));    // Front
        Assert.Empty(f.Clicks);

        f.Router.PointerDown(new Vector2(20, 20));
        f.Router.PointerMoved(new Vector2(25, 25));
        f.Router.PointerUp(new Vector2(30, 30));
        Assert.Equal(1, f.Clicks["Back"]);
        Assert.Null(f.Router.Pressed);
    }

    [Fact]
    public void The_control_found_after_a_frame_is_kept_for_a_still_pointer_and_found_anew_for_a_moved_one()
    {
        var f = new Fixture();
        f.Router.PointerMoved(new Vector2(20, 20));
        Assert.Equal("Back", f.Router.Hovered?.Node.Name);

        // Front grows over the pointer during the frame; the search after drawing sees it.
        var front = f.Engine.Roots[0].Children.First(n => n.Name == "Front");
        front.Size = new Vector2(600, 100);
        f.Router.RefreshHover();
        Assert.Equal("Front", f.Router.Hovered?.Node.Name);
        f.Router.PointerMoved(new Vector2(20, 20));
        Assert.Equal("Front", f.Router.Hovered?.Node.Name);

        // Kept once only: the next frame at the same point, without a search after drawing, looks again.
        front.Size = new Vector2(200, 100);
        f.Router.PointerMoved(new Vector2(20, 20));
        Assert.Equal("Back", f.Router.Hovered?.Node.Name);
        f.Router.RefreshHover();
        f.Router.PointerMoved(new Vector2(330, 50));
        Assert.Equal("Front", f.Router.Hovered?.Node.Name);
    }

    [Fact]
    public void A_toggle_under_the_pointer_flips()
    {
        var engine = new Engine();
        var router = new InputRouter(engine);
        var n = engine.CreateRoot("Toggle");
        n.Position = new Vector2(50, 50);
        n.Size = new Vector2(40, 40);
        var toggle = n.AddComponent<Toggle>();

        router.PointerDown(new Vector2(60, 60));
        router.PointerUp(new Vector2(60, 60));

        Assert.True(toggle.isOn);
    }

    private static (Engine Engine, InputRouter Router, InputField Field, Node Node) FieldFixture()
    {
        var engine = new Engine();
        var router = new InputRouter(engine);
        var n = engine.CreateRoot("Email");
        n.Position = new Vector2(100, 100);
        n.Size = new Vector2(200, 50);
        var field = n.AddComponent<InputField>();
        return (engine, router, field, n);
    }

    [Fact]
    public void Keys_edit_the_focused_field_and_game_keys_still_reach_the_game()
    {
        var (engine, router, field, _) = FieldFixture();
        router.PointerDown(new Vector2(100, 100));
        router.PointerUp(new Vector2(100, 100));
        Assert.Same(field, engine.FocusedInput);

        foreach (var c in "abd") router.TypeChar(c);
        router.KeyDown(Key.Left);
        router.TypeChar('c');            // abcd, caret after c
        router.KeyDown(Key.Home);
        router.KeyDown(Key.Delete);      // bcd
        router.KeyDown(Key.End);
        router.KeyDown(Key.Backspace);   // bc
        router.KeyDown(Key.Right);       // stays at the end
        router.TypeChar(' ');
        router.KeyDown(Key.Space);       // typed as the character above, not a game key
        router.TypeChar('!');
        router.KeyDown(Key.Tab);
        router.KeyDown(Key.Enter);

        Assert.Equal("bc !", field.text);
        Assert.False(engine.Input.GetKeyDown(Key.Space));
        Assert.True(engine.Input.GetKeyDown(Key.Tab));
        Assert.True(engine.Input.GetKeyDown(Key.Enter));
        Assert.False(engine.Input.GetKeyDown(Key.Backspace));
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab", "4VATZ8QN", "ab4VATZ8QN")]
    [InlineData(InputContentType.Standard, 0, "", "line one\r\nline two\t!", "line oneline two!")]
    [InlineData(InputContentType.Standard, 8, "", "Join me in Quorvel", "Join me ")]
    [InlineData(InputContentType.Integer, 0, "", "12a3 4", "1234")]
    [InlineData(InputContentType.Standard, 0, "keep", "", "keep")]
    public void Ctrl_V_types_the_clipboard_into_the_focused_field_under_its_rules(InputContentType type, int limit, string before, string clipboard, string after)
    {
        var (engine, router, field, _) = FieldFixture();
        field.contentType = type;
        field.characterLimit = limit;
        field.text = before;
        field.Focus();

        router.Paste(clipboard);

        Assert.Equal(after, field.text);
        Assert.Equal(after.Length, field.caret);
        Assert.False(engine.Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void Ctrl_V_without_a_focused_field_changes_nothing()
    {
        var (engine, router, field, _) = FieldFixture();

        router.Paste("pasted");

        Assert.Equal("", field.text);
        Assert.Null(engine.FocusedInput);
    }

    [Fact]
    public void Without_a_focused_field_keys_go_to_the_game_and_typing_goes_nowhere()
    {
        var (engine, router, field, _) = FieldFixture();

        router.TypeChar('x');
        router.KeyDown(Key.Space);
        router.KeyDown(Key.Escape);
        router.KeyUp(Key.Space);

        Assert.Equal("", field.text);
        Assert.True(engine.Input.GetKeyDown(Key.Space));
        Assert.False(engine.Input.GetKey(Key.Space));
        Assert.True(engine.Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Escape_or_a_click_elsewhere_ends_typing_and_a_hidden_field_takes_no_more_keys()
    {
        var (engine, router, field, node) = FieldFixture();
        field.Focus();
        router.KeyDown(Key.Escape);
        Assert.Null(engine.FocusedInput);
        Assert.True(engine.Input.GetKeyDown(Key.Escape));

        field.Focus();
        router.PointerDown(new Vector2(600, 600));
        Assert.Null(engine.FocusedInput);

        field.Focus();
        node.SetActive(false);
        router.TypeChar('z');
        Assert.Equal("", field.text);
    }
}
