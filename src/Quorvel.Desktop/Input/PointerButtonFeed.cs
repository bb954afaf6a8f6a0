using System.Numerics;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Hands the left button to the router once a frame. Where the presses and releases come as
/// events (in the order they happened), each one reaches the router, so a click whose press
/// and release fall between two frames still clicks, and a held button clicks once, on its
/// release. Without events only the frame's button state is known, and a press and release
/// within one frame cannot be seen.
/// </summary>
public sealed class PointerButtonFeed
{
    private bool pressedInside;

    /// <summary>
    /// One frame. <paramref name="events"/> is null when the events are not available; then
    /// <paramref name="statePressed"/>/<paramref name="stateReleased"/> (the frame's state
    /// changes) are used. <paramref name="inside"/> tells whether the pointer is over the window:
    /// the events come from the whole screen, and a press elsewhere is not ours.
    /// </summary>
    public void Frame(InputRouter router, Vector2 pointer, bool inside, IReadOnlyList<bool>? events, bool statePressed, bool stateReleased)
    {
        if (events is null)
        {
            if (!inside) return;
            if (statePressed) router.PointerDown(pointer);
            if (stateReleased) router.PointerUp(pointer);
            return;
        }
        foreach (var down in events)
        {
            if (down)
            {
                if (!inside) continue;
                pressedInside = true;
                router.PointerDown(pointer);
            }
            else if (pressedInside)
            {
                pressedInside = false;
                router.PointerUp(pointer);
            }
        }
    }
}
