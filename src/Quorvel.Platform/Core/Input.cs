using System.Numerics;

namespace Quorvel.Platform;

public enum Key
{
    None, Space, Tab, Enter, Escape, Backspace, Left, Right, Up, Down, Delete, Home, End,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// Keyboard state for the current frame. The window (or a test) presses keys before a step;
/// the presses are cleared after it. Every change (a key pressed or released, the pointer
/// moved, Shift) wakes the components sleeping until input, before the step that sees it.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> down = new();
    // Whether a key went down since the frame began: the frame's end looks at this one flag.
    private bool anyDown;
    private readonly HashSet<Key> held = new();
    private List<Component> wakeOnInput = new();
    private List<Component> waking = new();
    private bool shiftHeld;
    private Vector2? pointer;

    public bool ShiftHeld
    {
        get => shiftHeld;
        set
        {
            if (shiftHeld == value) return;
            shiftHeld = value;
            Changed();
        }
    }

    /// <summary>Pointer position on the canvas, when the window has one.</summary>
    public Vector2? Pointer
    {
        get => pointer;
        set
        {
            if (pointer == value) return;
            pointer = value;
            Changed();
        }
    }

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown => anyDown;

    public void Press(Key key)
    {
        down.Add(key);
        anyDown = true;
        held.Add(key);
        Changed();
    }

    public void Release(Key key)
    {
        if (held.Remove(key)) Changed();
    }

    internal void WakeOnInput(Component c)
    {
        if (!wakeOnInput.Contains(c)) wakeOnInput.Add(c);
    }

    private void Changed()
    {
        if (wakeOnInput.Count == 0) return;
        // Taken whole first, by swapping the two lists: a woken step may sleep on input again
        // while this runs.
        (wakeOnInput, waking) = (waking, wakeOnInput);
        try
        {
            foreach (var c in waking) c.Wake();
        }
        finally
        {
            waking.Clear();
        }
    }

    internal void EndFrame()
    {
        if (!anyDown) return;
        down.Clear();
        anyDown = false;
    }
}
