using System.Numerics;

namespace Quorvel.Platform;

public enum Key
{
    None, Space, Tab, Enter, Escape, Backspace, Left, Right, Up, Down, Delete, Home, End,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// Keyboard state for the current frame. The window (or a test) presses keys before a step;
/// the presses are cleared after it.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> held = new();

    public bool ShiftHeld { get; set; }
    /// <summary>Pointer position on the canvas, when the window has one.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown => down.Count > 0;

    public void Press(Key key)
    {
        down.Add(key);
        held.Add(key);
    }

    public void Release(Key key) => held.Remove(key);

    internal void EndFrame() => down.Clear();
}
