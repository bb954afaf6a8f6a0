using Quorvel.Desktop.Rendering;
using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard once a frame and hands them to the router. The left
/// button is taken from the X server's button events where it has them (see
/// <see cref="X11ButtonEvents"/>), so no short click is lost between two frames.
/// </summary>
public sealed class RaylibInputSource : IDisposable
{
    private readonly PointerButtonFeed feed = new();
    private X11ButtonEvents? buttonEvents;
    private Task<(X11ButtonEvents? Events, string? Problem)>? opening;
    private bool buttonEventsTried;
    private bool cursorSeen;

    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Digit0), (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7),
        (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9),
    ];

    /// <summary>
    /// Starts connecting to the X server's button events on the thread pool (a few round trips
    /// to the server), once the window is open; the frames until it is done read the buttons
    /// once a frame.
    /// </summary>
    public void BeginOpening() => opening ??= Task.Run(() => (X11ButtonEvents.TryOpen(out var problem), problem));

    public void Poll(InputRouter router, Engine engine, Letterbox box)
    {
        if (!buttonEventsTried && (opening is null || opening.IsCompleted))
        {
            buttonEventsTried = true;
            string? problem;
            if (opening is null) buttonEvents = X11ButtonEvents.TryOpen(out problem);
            else (buttonEvents, problem) = opening.GetAwaiter().GetResult();
            opening = null;
            engine.Log.Info(buttonEvents is not null
                ? "Pointer buttons are read from the X input events"
                : $"Pointer buttons are read once a frame ({problem}): a click shorter than a frame may be missed");
        }
        var events = buttonEvents?.Drain();
        var inside = Raylib.IsCursorOnScreen();
        cursorSeen |= inside;
        var mouse = Raylib.GetMousePosition();
        // A press read from the X server is placed where the server has the pointer: the window's
        // own pointer may not have caught up with it yet. A window that opened under a still
        // pointer hears of the pointer only once it leaves and comes back, so until the window
        // has seen the pointer once, the server also says whether a press was over the window;
        // after that the window's own enter and leave (which know of windows on top) decide.
        // The server is asked only when a press or release came, never on a quiet frame.
        if (buttonEvents is not null && events is { Count: > 0 } && buttonEvents.TryPointer(out var rootX, out var rootY))
        {
            var origin = Raylib.GetWindowPosition();
            mouse = new System.Numerics.Vector2(rootX - origin.X, rootY - origin.Y);
            if (!cursorSeen)
                inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        }
        var p = box.ToCanvas(mouse);
        if (inside) router.PointerMoved(p);
        else router.PointerLeft();
        feed.Frame(router, p, inside, events,
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue && !char.IsSurrogate((char)c)) router.TypeChar((char)c);

        engine.Input.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Presses come from the window's queue of key events, so a key tapped between two
        // frames still counts; the frame's state gives the repeats and the releases.
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (control && k == (int)KeyboardKey.V) router.Paste(Raylib.GetClipboardText_());
            foreach (var (rk, gk) in Keys)
                if ((int)rk == k) router.KeyDown(gk);
        }
        foreach (var (rk, gk) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(rk)) router.KeyDown(gk, repeat: true);
            if (engine.Input.GetKey(gk) && !Raylib.IsKeyDown(rk)) router.KeyUp(gk);
        }
    }

    public void Dispose()
    {
        // Still connecting: the connection is closed once made.
        if (opening is { } pending)
        {
            opening = null;
            if (pending.Wait(TimeSpan.FromSeconds(3))) pending.Result.Events?.Dispose();
        }
        buttonEvents?.Dispose();
        buttonEvents = null;
    }
}
