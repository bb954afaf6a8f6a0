using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Platform;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Turns pointer and keyboard events into what the game sees: a click reaches the top-most
/// (last drawn) control under the pointer, typed keys reach the focused input field, and the
/// game's keys are pressed into <see cref="Engine.Input"/>. Knows nothing of the window, so it
/// can be driven by tests.
/// </summary>
public sealed class InputRouter
{
    private readonly Engine engine;

    public InputRouter(Engine engine) => this.engine = engine;

    /// <summary>The control that took the pointer-down and would be clicked by a release over it.</summary>
    public Component? Pressed { get; private set; }

    /// <summary>The control that would take a click at the pointer now.</summary>
    public Component? Hovered { get; private set; }

    /// <summary>
    /// The control a click at the canvas point reaches, or null. The top-most node that catches
    /// the pointer (a shown control, or a picture with <see cref="Image.raycastTarget"/>) decides:
    /// the click goes to the nearest control on it or above it in the tree, if that one is
    /// interactable; a picture over a button swallows the click.
    /// </summary>
    public Component? HitTest(Vector2 canvasPoint)
    {
        Node? top = null;
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            Visit(r, r.Position, new Vector2(r.Scale.X, r.Scale.Y), r.Rotation, canvasPoint, ref top);
        }
        return ControlAbove(top);
    }

    // The nearest control on the top-most catching node or above it, if it can be used.
    private static Component? ControlAbove(Node? top)
    {
        for (var n = top; n is not null; n = n.Parent)
        {
            var control = ControlOf(n);
            if (control is not null) return IsInteractable(control) ? control : null;
        }
        return null;
    }

    public void PointerMoved(Vector2 canvasPoint)
    {
        engine.Input.Pointer = canvasPoint;
        var known = hoverFoundAt == canvasPoint;
        hoverFoundAt = null;
        if (!known) Hovered = HitTest(canvasPoint);
    }

    private Vector2? hoverFoundAt;

    /// <summary>
    /// Finds the control under the pointer again right after a frame is drawn, while the tree
    /// is fresh in memory; the next <see cref="PointerMoved"/> to the same point keeps what it
    /// found instead of searching the tree once more. For the window's frame loop: nothing may
    /// change the tree between this call and that one.
    /// </summary>
    public void RefreshHover()
    {
        if (engine.Input.Pointer is not { } p) return;
        Hovered = HitTest(p);
        hoverFoundAt = p;
    }

    /// <summary>
    /// <see cref="RefreshHover"/> for a walk of the whole tree made anyway (the drawing's): the
    /// top-most node that catches the pointer at <paramref name="at"/>, the last one
    /// <see cref="CatchesPointer"/> said so of in a walk in drawing order, null for none.
    /// </summary>
    public void HoverFound(Node? top, Vector2 at)
    {
        Hovered = ControlAbove(top);
        hoverFoundAt = at;
    }

    public void PointerLeft()
    {
        engine.Input.Pointer = null;
        Hovered = null;
    }

    public void PointerDown(Vector2 canvasPoint)
    {
        PointerMoved(canvasPoint);
        Pressed = Hovered;
        if (Pressed is InputField field) field.Focus();
        else engine.FocusedInput = null;
    }

    /// <summary>Completes a click when the pointer is released over the control it went down on.</summary>
    public void PointerUp(Vector2 canvasPoint)
    {
        PointerMoved(canvasPoint);
        var pressed = Pressed;
        Pressed = null;
        if (pressed is null || pressed != Hovered) return;
        switch (pressed)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
        }
    }

    public void TypeChar(char c)
    {
        FocusedField()?.TypeChar(c);
    }

    /// <summary>
    /// Ctrl+V: the clipboard's text typed into the focused field at its caret, one character at a
    /// time, so the field's own rules (digits only, its length) still hold. Line breaks and other
    /// control characters are left out, as one-line fields elsewhere do. Nothing without a field.
    /// </summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text) || FocusedField() is not { } field) return;
        foreach (var c in text)
            if (!char.IsControl(c) && !char.IsSurrogate(c)) field.TypeChar(c);
    }

    /// <summary>A key went down (or repeats while held).</summary>
    public void KeyDown(Key key, bool repeat = false)
    {
        var field = FocusedField();
        if (field is not null)
        {
            switch (key)
            {
                case Key.Backspace: field.Backspace(); return;
                case Key.Delete: field.Delete(); return;
                case Key.Left: field.MoveCaret(-1); return;
                case Key.Right: field.MoveCaret(1); return;
                case Key.Home: field.MoveCaret(-field.text.Length); return;
                case Key.End: field.MoveCaret(field.text.Length); return;
                case Key.Space: return; // typed as a character
                case Key.Escape: engine.FocusedInput = null; break;
            }
        }
        if (!repeat) engine.Input.Press(key);
    }

    public void KeyUp(Key key) => engine.Input.Release(key);

    private InputField? FocusedField()
    {
        var f = engine.FocusedInput;
        if (f is null) return null;
        if (f.IsDestroyed || !f.isActiveAndEnabled || !f.interactable)
        {
            engine.FocusedInput = null;
            return null;
        }
        return f;
    }

    // The world position, scale and turn are carried down the tree as the renderer carries them.
    private static void Visit(Node node, Vector2 pos, Vector2 scale, float rotation, Vector2 p, ref Node? top)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (CatchesPointer(node, pos, scale, rotation, p)) top = node;
        var children = node.Children;
        if (children.Count == 0) return;
        var (sin, cos) = TreeTransform.Turn(rotation);
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var (world, childScale, childRotation) = TreeTransform.Child(ch, pos, scale, rotation, sin, cos);
            Visit(ch, world, childScale, childRotation, p, ref top);
        }
    }

    /// <summary>Whether the node, at its world position, scale and turn, takes the pointer at the canvas point.</summary>
    public static bool CatchesPointer(Node node, Vector2 pos, Vector2 scale, float rotation, Vector2 p)
    {
        if (node.Size.X == 0 || node.Size.Y == 0) return false;
        var catches = false;
        var round = false;
        // Indexed: this runs for every node every frame, and an enumerator would allocate.
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img when img.raycastTarget:
                    catches = true;
                    round |= img.round;
                    break;
                case Button or Toggle or InputField:
                    catches = true;
                    break;
            }
        }
        if (!catches) return false;
        var t = new NodeTransform(pos, new Vector2(node.Size.X * scale.X, node.Size.Y * scale.Y), rotation);
        return round ? t.ContainsRound(p) : t.Contains(p);
    }

    private static Component? ControlOf(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Button or Toggle or InputField && components[i].enabled && !components[i].IsDestroyed) return components[i];
        return null;
    }

    private static bool IsInteractable(Component c) => c switch
    {
        Button b => b.CanClick,
        Toggle t => t.interactable && t.isActiveAndEnabled,
        InputField f => f.interactable && f.isActiveAndEnabled,
        _ => false,
    };
}
