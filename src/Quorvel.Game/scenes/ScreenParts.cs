/*
 * Builds menu controls in code: each builder creates a named child under the parent it is given,
 * adds the image, label or input components through GameScene and AddComponent, and returns the
 * part the caller goes on to wire up. The larger builders reuse the smaller ones, so a window's
 * card is a panel and its title a text. Nothing is remembered between calls; the shared palette is
 * read-only. Positions count from the parent's centre with Y growing downwards, so a negative Y
 * lies in the upper half.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>The small builders of the menu's screens, in the match screen's look.</summary>
internal static class ScreenParts
{
    public static readonly Color Card = Color.FromRgb(28, 36, 78);
    public static readonly Color WindowColour = Color.FromRgb(16, 20, 44);
    /// <summary>
    /// The fill Button falls back to when no colour is given, and the unlit face of Choice, so
    /// changing it alters both.
    /// </summary>
    public static readonly Color ButtonBlue = Color.FromRgb(60, 90, 170);
    public static readonly Color ButtonGreen = Color.FromRgb(40, 150, 80);
    public static readonly Color ButtonRed = Color.FromRgb(170, 50, 60);
    public static readonly Color Gold = Color.FromRgb(255, 200, 40);
    public static readonly Color Dim = Color.FromRgb(180, 190, 220);

    public static Node Panel(Node parent, string name, Vector2 position, Vector2 size, Color colour, bool catchClicks = true)
    {
        var node = parent.CreateChild(name, position, size);
        // With catchClicks false the panel is decoration only, and a click on it is not taken by
        // its image.
        GameScene.AddImage(node, ArtNames.Panel, colour).raycastTarget = catchClicks;
        return node;
    }

    public static Label Text(Node parent, string name, Vector2 position, Vector2 size, string text, float fontSize, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = GameScene.AddLabel(parent.CreateChild(name, position, size), text, fontSize);
        label.bold = bold;
        label.alignment = align;
        return label;
    }

    /// <summary>
    /// The colour is nullable because a static readonly field cannot be a default parameter value;
    /// null becomes ButtonBlue in the body.
    /// </summary>
    public static Button Button(Node parent, string name, Vector2 position, Vector2 size, string text, Action onClick, Color? colour = null, float fontSize = 26)
    {
        var node = parent.CreateChild(name, position, size);
        GameScene.AddImage(node, ArtNames.Button, colour ?? ButtonBlue);
        var button = node.AddComponent<Button>();
        button.AddListener(onClick);
        // The label is 16 narrower than the button, so a 200 wide button leaves its text 184.
        var label = GameScene.AddLabel(node.CreateChild("Text", size: size - new Vector2(16, 0)), text, fontSize);
        label.bold = true;
        return button;
    }

    /// <summary>A window over the screen: a dimmed backdrop that catches clicks, and a card that opens with a short grow.</summary>
    public static (Node Window, Node Card) Window(Node parent, string name, Vector2 cardSize, string title, Vector2? cardPosition = null)
    {
        var window = parent.CreateChild(name, size: new Vector2(GameScene.Width, GameScene.Height));
        // Hidden before anything is put on it: made on a screen already shown (a window made when
        // first needed), its parts wake only as it opens.
        window.SetActive(false);
        GameScene.AddImage(window, ArtNames.WhitePixel, Color.black.WithAlpha(0.6f));
        var card = Panel(window, "Card", cardPosition ?? Vector2.Zero, cardSize, WindowColour);
        var animator = window.AddComponent<Animator>();
        animator.AddState(WindowTransitionController.ShowState, 0.18f);
        animator.AddState(WindowTransitionController.HideState, 0.15f);
        window.AddComponent<WindowTransitionController>();
        // Puts the title's centre 50 below the card's top edge: a card 600 high gives -300 + 50 =
        // -250.
        Text(card, "Title", new Vector2(0, -cardSize.Y / 2 + 50), new Vector2(cardSize.X - 40, 56), title, 38, bold: true);
        return (window, card);
    }

    public static InputField Input(Node parent, string name, Vector2 position, Vector2 size, string placeholder, int limit = 0)
    {
        var node = parent.CreateChild(name, position, size);
        GameScene.AddImage(node, ArtNames.TextField, Color.white);
        var field = node.AddComponent<InputField>();
        field.placeholder = placeholder;
        field.characterLimit = limit;
        field.fontSize = 30;
        field.color = Color.FromRgb(20, 24, 40);
        return field;
    }

    /// <summary>A toggle drawn as a switch, with its caption on the left.</summary>
    public static Toggle Switch(Node parent, string name, Vector2 position, float width, string caption)
    {
        var row = parent.CreateChild(name, position, new Vector2(width, 64));
        // With a width of 600 the caption is 460 wide and centred at -60, covering -290 to 170;
        // the switch, centred at 240, starts at 192, so the two stay apart.
        Text(row, "Caption", new Vector2(-60, 0), new Vector2(width - 140, 50), caption, 28, align: TextAlign.Left);
        var knob = row.CreateChild("Switch", new Vector2(width / 2 - 60, 0), new Vector2(96, 52));
        var toggle = knob.AddComponent<Toggle>();
        // The toggle starts on, matching the marks below, where "On" is visible and "Off" is
        // hidden; change one and the other must follow. Setting it without notice raises no change
        // event.
        toggle.SetIsOnWithoutNotify(true);
        var on = knob.CreateChild("On", size: new Vector2(96, 52));
        GameScene.AddImage(on, ArtNames.SwitchOn, Color.white).raycastTarget = false;
        var off = knob.CreateChild("Off", size: new Vector2(96, 52));
        GameScene.AddImage(off, ArtNames.SwitchOff, Color.white).raycastTarget = false;
        off.SetActive(false);
        var look = knob.AddComponent<ToggleLook>();
        look.toggle = toggle;
        look.onMark = on;
        look.offMark = off;
        return toggle;
    }

    /// <summary>A toggle drawn as a choice button that lights up while it is chosen.</summary>
    public static Toggle Choice(Node parent, string name, Vector2 position, Vector2 size, string text, string detail)
    {
        var node = parent.CreateChild(name, position, size);
        GameScene.AddImage(node, ArtNames.Button, ButtonBlue);
        var toggle = node.AddComponent<Toggle>();
        // Created before the two texts so that they are drawn over the gold fill rather than
        // hidden by it.
        var lit = node.CreateChild("On", size: size);
        // The gold image covers the whole button, so it must not take the clicks meant for the
        // toggle's own image beneath.
        GameScene.AddImage(lit, ArtNames.Button, Gold).raycastTarget = false;
        lit.SetActive(false);
        Text(node, "Text", new Vector2(0, -12), size - new Vector2(10, 30), text, 26, bold: true);
        Text(node, "Detail", new Vector2(0, 22), size - new Vector2(10, 40), detail, 17);
        var look = node.AddComponent<ToggleLook>();
        look.toggle = toggle;
        // Only the lit mark is given: the blue face stays in place underneath and shows again once
        // the gold is hidden.
        look.onMark = lit;
        return toggle;
    }

    public static Image Picture(Node parent, string name, Vector2 position, Vector2 size, string sprite, bool round = false)
    {
        // White as the tint leaves the sprite's own colours unchanged.
        var image = GameScene.AddImage(parent.CreateChild(name, position, size), sprite, Color.white);
        image.round = round;
        image.raycastTarget = false;
        return image;
    }
}
