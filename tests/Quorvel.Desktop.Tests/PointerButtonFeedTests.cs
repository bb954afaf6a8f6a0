using System.Numerics;
using Quorvel.Desktop.Input;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The left button frame by frame, as the window hands it on: a row of frames, each with the
/// button events that arrived since the previous frame ("d" press, "u" release) and whether the
/// pointer was over the window ("out" when not).
/// </summary>
public class PointerButtonFeedTests
{
    private static readonly Vector2 OnButton = new(50, 50);

    [Theory]
    [InlineData("du", 1)]                      // press and release between two frames
    [InlineData("d . . . . . . . . . u", 1)]  // a held press: one click, on release
    [InlineData("d u d u", 2)]                 // two quick clicks, one per frame pair
    [InlineData("dudu", 2)]                    // two clicks inside one frame
    [InlineData("d . u . . .", 1)]
    [InlineData("d", 0)]                       // still held: nothing yet
    [InlineData("d:out u", 0)]                 // pressed elsewhere on the screen
    [InlineData("u", 0)]                       // a release whose press was elsewhere
    public void Button_events_click_once_per_press_and_release_whatever_their_timing(string frames, int clicks)
    {
        var (router, count) = Setup();
        var feed = new PointerButtonFeed();
        foreach (var f in frames.Split(' '))
        {
            var parts = f.Split(':');
            var events = parts[0].Where(c => c is 'd' or 'u').Select(c => c == 'd').ToList();
            var inside = parts.Length < 2;
            // The frame's state says nothing of a press and release that cancel out.
            feed.Frame(router, OnButton, inside, events, statePressed: false, stateReleased: false);
        }
        Assert.Equal(clicks, count());
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void Without_events_the_frame_state_is_used(bool pressed, bool released, int clicks)
    {
        var (router, count) = Setup();
        var feed = new PointerButtonFeed();
        feed.Frame(router, OnButton, inside: true, events: null, statePressed: pressed, stateReleased: released);
        Assert.Equal(clicks, count());
    }

    private static (InputRouter Router, Func<int> Clicks) Setup()
    {
        var engine = new Engine();
        var n = engine.CreateRoot("Canvas").CreateChild("Button", new Vector2(50, 50), new Vector2(60, 60));
        var clicks = 0;
        n.AddComponent<Button>().AddListener(() => clicks++);
        return (new InputRouter(engine), () => clicks);
    }
}
