using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Session;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quorvel.Desktop.Tests;

/// <summary>A whole match in the real window, played with real clicks.</summary>
[Collection(WindowCollection.Name)]
public class MatchInTheWindowTests(ITestOutputHelper output)
{
    // Not a speed goal: only a bound on how long a stuck match may keep the test waiting.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(4);
    // A person's pause between the dice lighting up and the click, and before clicking again when a click seems lost.
    private static readonly TimeSpan Reaction = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan ClickAgainAfter = TimeSpan.FromSeconds(1);

    /// <remarks>
    /// One pawn each (T10) in Classic mode: a roll that lets the pawn move moves it at once, so the
    /// dice is the only thing to click, and with no capture-before-home rule a match always ends.
    /// The game clock runs six times faster (a turn's 20 s clock lasts about 3 s), and the dice
    /// is clicked within a fraction of a second of every opening, so the player never misses a
    /// turn. The program's log tells when a turn begins ("SET TURN CALLED"), when the local dice
    /// opens ("Vibrate", or "Vibrations OFF" with vibration turned off), when it rolled ("Roll
    /// Dice") and when a player is placed ("SET FINISH"); in a match of two the first placing ends it.
    /// </remarks>
    [SkippableFact]
    public void A_person_clicks_the_dice_every_turn_until_the_finish_window_shows_then_shares_it_and_leaves()
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The clicks are sent through X with xdotool.");
        XInput.Require();
        var layout = MatchScreenLayout.Read(2, GameTableType.T10, MyGameMode.Classic);
        using var dir = new TempFolder();
        var clock = Stopwatch.StartNew();
        using var app = RunningDesktop.Start(["--match", "2", "--table", "T10", "--mode", "Classic", "--time-scale", "6", "--seed", "7", "--data-dir", dir.Path, "--verbose"]);

        Assert.True(app.WaitForLine(l => l.Contains(" Window open at ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), $"the window did not open:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        var (width, height) = XInput.Size(window);
        var box = Letterbox.Fit(width, height, CanvasSize.Portrait);

        // ---- the match: click the dice whenever it opens ----
        int read = 0, opens = 0, rolls = 0, clicks = 0;
        var diceOpen = false;
        var openedAt = TimeSpan.Zero;
        var lastClick = -ClickAgainAfter;
        var placed = false;
        while (!placed)
        {
            Guard(app, clock, $"the match did not end: {opens} dice openings, {rolls} rolls, {clicks} clicks");
            foreach (var line in app.LinesFrom(read, TimeSpan.FromMilliseconds(50)))
            {
                read++;
                if (RunningDesktop.Says(line, "SET TURN CALLED")) diceOpen = false;      // a new turn, whoever's
                else if (RunningDesktop.Says(line, "Vibrate") || RunningDesktop.Says(line, "Vibrations OFF"))
                {
                    if (diceOpen) continue;
                    diceOpen = true;
                    opens++;
                    openedAt = clock.Elapsed;
                }
                else if (RunningDesktop.Says(line, "Roll Dice"))
                {
                    diceOpen = false;
                    rolls++;
                }
                else if (RunningDesktop.Says(line, "SET FINISH")) placed = true;
            }
            if (!placed && diceOpen && clock.Elapsed - openedAt >= Reaction && clock.Elapsed - lastClick >= ClickAgainAfter)
            {
                XInput.Click(window, box.ToWindow(layout.LocalDice));
                lastClick = clock.Elapsed;
                clicks++;
            }
        }

        // ---- the finish window: share its picture, then leave ----
        var picture = Path.Combine(dir.Path, Quorvel.Game.Match.GameGUIController.ScreenshotFileName);
        var shared = false;
        for (var attempt = 0; attempt < 5 && !shared; attempt++)
        {
            Guard(app, clock, "the finish window's SHARE button did not answer");
            Thread.Sleep(300);
            XInput.Click(window, box.ToWindow(layout.FinishShare));
            shared = app.WaitForLine("Screen picture written to " + picture, TimeSpan.FromSeconds(3));
        }
        Assert.True(shared, $"no picture of the finish window was written:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Shared text copied to the clipboard; picture at " + picture, TimeSpan.FromSeconds(10)), $"sharing did not finish:\n{app.Tail()}");

        var wonFirst = app.Log.Contains("Game Won with first place", StringComparison.Ordinal);
        AssertFinishWindowPicture(picture, layout, localRow: wonFirst ? 0 : 1);

        XInput.Click(window, box.ToWindow(layout.FinishLeave));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"LEAVE on the finish window did not end the program:\n{app.Tail()}");

        var log = app.Log;
        output.WriteLine($"{opens} dice openings, {rolls} rolls, {clicks} clicks, {(wonFirst ? "won" : "second")}, {clock.Elapsed.TotalSeconds:0} s");
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}:\n{app.Tail()}");
        Assert.Contains("Closing", log);
        Assert.True(rolls >= 1 && rolls == opens, $"every opening of the dice is rolled by a click: {opens} openings, {rolls} rolls, {clicks} clicks");
        Assert.DoesNotContain("TIME 0", log);          // no clock ran out: not a single missed turn
        Assert.DoesNotContain("   at ", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    /// <remarks>
    /// Each time the local dice opens it gets one bare tap, press and release back to back (a
    /// touchpad tap; once a tap of the Space key): every tap rolls, exactly once. At 20 frames a second both events of a tap
    /// reach the window between two of its frames.
    /// </remarks>
    [SkippableFact]
    public void A_bare_tap_or_key_tap_whose_press_and_release_fall_between_two_frames_rolls_the_dice_every_time()
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The taps are sent through X with xdotool.");
        XInput.Require();
        var layout = MatchScreenLayout.Read(2, GameTableType.One_Day, MyGameMode.Classic);
        using var dir = new TempFolder();
        using var app = RunningDesktop.Start(["--match", "2", "--table", "One_Day", "--mode", "Classic", "--seed", "7", "--fps", "20", "--data-dir", dir.Path, "--verbose"]);
        Assert.True(app.WaitForLine(l => l.Contains(" Window open at ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), $"the window did not open:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Pointer buttons are read from the X input events", TimeSpan.FromSeconds(30)), $"the window reads no button events:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        var (width, height) = XInput.Size(window);
        var box = Letterbox.Fit(width, height, CanvasSize.Portrait);

        const int taps = 3;
        var read = 0;
        var openedAgain = false;
        for (var tap = 0; tap < taps; tap++)
        {
            var opened = openedAgain;
            openedAgain = false;
            var rolled = 0;
            var until = Stopwatch.StartNew();
            while (!opened && until.Elapsed < TimeSpan.FromSeconds(60))
                foreach (var line in app.LinesFrom(read, TimeSpan.FromMilliseconds(50)))
                {
                    read++;
                    opened |= RunningDesktop.Says(line, "Vibrate") || RunningDesktop.Says(line, "Vibrations OFF");
                }
            Assert.True(opened, $"the local dice did not open for tap {tap + 1}:\n{app.Tail()}");
            Thread.Sleep(Reaction);
            // The second tap is the Space key's: keys are taken from their events as well.
            if (tap == 1) XInput.TapKey(window, "space");
            else XInput.Tap(window, box.ToWindow(layout.LocalDice));
            // The roll is waited for as long as a busy machine may need to show it; after it,
            // one more second shows whether the same tap rolled twice. A dice that opens again
            // meanwhile (a six) is kept for the next tap.
            until.Restart();
            var rolledAt = TimeSpan.Zero;
            while (rolled == 0 ? until.Elapsed < TimeSpan.FromSeconds(15) : until.Elapsed - rolledAt < TimeSpan.FromSeconds(1))
                foreach (var line in app.LinesFrom(read, TimeSpan.FromMilliseconds(50)))
                {
                    read++;
                    if (RunningDesktop.Says(line, "Roll Dice") && rolled++ == 0) rolledAt = until.Elapsed;
                    else if (rolled > 0 && (RunningDesktop.Says(line, "Vibrate") || RunningDesktop.Says(line, "Vibrations OFF"))) openedAgain = true;
                }
            Assert.True(rolled == 1, $"tap {tap + 1} rolled {rolled} times:\n{app.Tail()}");
        }
        Assert.DoesNotContain("TIME 0", app.Log);
    }

    private static void Guard(RunningDesktop app, Stopwatch clock, string what)
    {
        if (app.HasExited)
            Assert.Fail($"the program ended (exit {app.ExitCode}) before the match was over; {what}:\n{app.Tail()}");
        if (clock.Elapsed > HangGuard)
            Assert.Fail($"after {HangGuard.TotalMinutes:0} minutes {what}. Last log lines:\n{app.Tail()}");
    }

    // The picture is the window at the finish: the card in its own colour on its bare spots, and
    // the local player's row, only that one, under the highlight.
    private static void AssertFinishWindowPicture(string path, MatchScreenLayout layout, int localRow)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the picture is empty");
            var box = Letterbox.Fit(image.Width, image.Height, CanvasSize.Portrait);
            Raylib_cs.Color At(Vector2 canvasPoint)
            {
                var p = box.ToWindow(canvasPoint);
                return Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
            }

            var spots = layout.CardBareSpots;
            foreach (var spot in new[] { spots[0], spots[spots.Length / 2], spots[^1] })
                AssertNear(At(spot), layout.CardColor, $"the finish card at {spot}");
            var highlighted = Blend(layout.CardColor, layout.RowHighlight);
            for (var r = 0; r < 2; r++)
                AssertNear(At(layout.RowBareSpots[r]), r == localRow ? highlighted : layout.CardColor,
                    $"row {r} of the placings ({(r == localRow ? "the local player's, highlighted" : "not highlighted")})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Quorvel.Platform.Color Blend(Quorvel.Platform.Color under, Quorvel.Platform.Color over) => new(
        under.r * (1 - over.a) + over.r * over.a,
        under.g * (1 - over.a) + over.g * over.a,
        under.b * (1 - over.a) + over.b * over.a,
        1f);

    private static void AssertNear(Raylib_cs.Color c, Quorvel.Platform.Color expected, string what, int tolerance = 24) =>
        Assert.True(
            Math.Abs(c.R - expected.r * 255) <= tolerance && Math.Abs(c.G - expected.g * 255) <= tolerance && Math.Abs(c.B - expected.b * 255) <= tolerance,
            $"{what}: got {c.R},{c.G},{c.B}, expected about {expected.r * 255:0},{expected.g * 255:0},{expected.b * 255:0}");
}
