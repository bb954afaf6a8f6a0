using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Scenes;
using Quorvel.Game.Wheel;
using Xunit.Abstractions;

namespace Quorvel.Desktop.Tests;

/// <summary>The wheel game in the real window, played with real clicks against the embedded service, and the menu's way in and out.</summary>
[Collection(WindowCollection.Name)]
public partial class WheelInTheWindowTests(ITestOutputHelper output)
{
    // Not a speed goal: only a bound on how long a stuck round may keep the test waiting.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);
    // Enough of the open round left to click a chip and all ten numbers, some twice, before betting closes at 20 s.
    private const double NeededSeconds = 34;
    // Clicks a person makes without hurrying: each lands within one frame even at ten frames a second.
    private const double Settle = 0.15, Hold = 0.25;

    /// <remarks>
    /// 40-second rounds on the service's clock: chips can be laid for the first 20 seconds. The
    /// player lays a chip of 2 on each of the ten numbers, so whatever number is drawn wins
    /// 2 × 9 − 18 / 5 = 15. The log tells when a round arrives (its reply, with the service's
    /// times), when the stake is debited and the win credited ("_reason : ..."), and when the
    /// wheel starts turning ("Animation Curve No. : ").
    /// </remarks>
    [SkippableFact]
    public void A_person_starts_on_the_wheel_lays_chips_on_every_number_watches_the_spin_is_paid_and_leaves_for_the_menu_and_back()
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The clicks are sent through X with xdotool.");
        XInput.Require();
        using var dir = new TempFolder();
        var clock = Stopwatch.StartNew();
        using var app = RunningDesktop.Start(["--wheel", "--round-seconds", "40", "--data-dir", dir.Path, "--verbose"]);

        Assert.True(app.WaitForLine("Canvas is now 1280x720", TimeSpan.FromSeconds(90)), $"the wheel did not turn the window to landscape:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        Assert.True(app.WaitForLine("Signed in as this computer's own account", TimeSpan.FromSeconds(60)), $"no sign-in:\n{app.Tail()}");
        Thread.Sleep(300);
        var (width, height) = XInput.Size(window);
        var box = Letterbox.Fit(width, height, CanvasSize.Landscape);

        // ---- wait for a round with time to bet, then lay the chips ----
        var read = 0;
        var laid = false;
        while (!laid)
        {
            Guard(app, clock, "no round came with enough time to bet");
            foreach (var line in app.LinesFrom(read, TimeSpan.FromMilliseconds(100)))
            {
                read++;
                if (SecondsLeft(line) is not { } left || left < NeededSeconds) continue;
                XInput.Click(window, box.ToWindow(SingleWheelScene.ChipPosition(0)), Settle, Hold);
                // Like a person watching the stake under each number change: a click that did not
                // take is made again.
                for (var n = 0; n < 10; n++)
                {
                    var taken = false;
                    for (var attempt = 0; attempt < 3 && !taken; attempt++)
                    {
                        var seen = app.Log.Split('\n').Length;
                        XInput.Click(window, box.ToWindow(SingleWheelScene.BetButtonPosition(n, 10)), Settle, Hold);
                        taken = WaitForLineAfter(app, seen, $"Chip 2 on {n}", TimeSpan.FromSeconds(1));
                    }
                    Assert.True(taken, $"the chip on {n} did not take:\n{app.Tail()}");
                }
                laid = true;
                break;
            }
        }

        Assert.True(app.WaitForLine(l => l.Contains("_reason : Placed Bet in wheel game, _coins : 20, _type : dr", StringComparison.Ordinal), TimeSpan.FromSeconds(30)),
            $"the ten chips of 2 were not debited at the close:\n{app.Tail()}");
        Assert.True(app.WaitForLine(l => l.Contains("Animation Curve No. : ", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), $"the wheel did not spin:\n{app.Tail()}");
        Assert.True(app.WaitForLine(l => l.Contains("_reason : Won in Single wheel game, _coins : 15, _type : cr", StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
            $"the win was not paid when the wheel stopped:\n{app.Tail()}");

        // ---- leave for the menu, come back through its wheel entry, leave again ----
        var menuWheel = MenuWheelButton();
        XInput.Click(window, box.ToWindow(SingleWheelScene.ExitPosition), Settle, Hold);
        Assert.True(app.WaitForLine("Scene MenuScene", TimeSpan.FromSeconds(20)), $"EXIT did not lead to the menu:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Canvas is now 720x1280", TimeSpan.FromSeconds(20)), $"the menu did not stand the window upright:\n{app.Tail()}");
        Thread.Sleep(500);
        var (mw, mh) = XInput.Size(window);
        var menuBox = Letterbox.Fit(mw, mh, CanvasSize.Portrait);
        var entries = Count(app.Log, "Scene SingleWheel");
        for (var attempt = 0; attempt < 3 && Count(app.Log, "Scene SingleWheel") == entries; attempt++)
        {
            XInput.Click(window, menuBox.ToWindow(menuWheel), Settle, Hold);
            Thread.Sleep(1500);
        }
        Assert.True(Count(app.Log, "Scene SingleWheel") > entries, $"the menu's wheel entry did not open the wheel:\n{app.Tail()}");
        Assert.True(app.WaitForLine(_ => Count(app.Log, "Canvas is now 1280x720") >= 2, TimeSpan.FromSeconds(20)),
            $"the wheel did not turn the window again:\n{app.Tail()}");
        Thread.Sleep(500);
        (width, height) = XInput.Size(window);
        box = Letterbox.Fit(width, height, CanvasSize.Landscape);
        var menus = Count(app.Log, "Scene MenuScene");
        XInput.Click(window, box.ToWindow(SingleWheelScene.ExitPosition), Settle, Hold);
        Assert.True(app.WaitForLine(_ => Count(app.Log, "Scene MenuScene") > menus, TimeSpan.FromSeconds(20)), $"EXIT did not lead back to the menu:\n{app.Tail()}");

        // The person closes the program the polite way.
        using (var term = Process.Start("kill", ["-TERM", app.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit(5000);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"the program did not end:\n{app.Tail()}");
        var log = app.Log;
        output.WriteLine($"{clock.Elapsed.TotalSeconds:0} s");
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}:\n{app.Tail()}");
        Assert.Contains("{\"status\":true,\"message\":\"Bets placed.\"}", log, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", log);
        Assert.DoesNotContain(" ERROR ", log);
        // The local player's password is kept where only the user can read it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.Path, "local-account.json")));
    }

    private static int Count(string text, string what) =>
        text.Split('\n').Count(l => l.EndsWith(" " + what, StringComparison.Ordinal));

    /// <summary>Where the menu puts its wheel entry, read from the menu built headless.</summary>
    private static System.Numerics.Vector2 MenuWheelButton()
    {
        Quorvel.Game.Simulation.MatchSimulation.ResetProcessState();
        var engine = new Quorvel.Platform.Engine(Quorvel.Platform.EngineServices.Headless(1));
        try
        {
            var view = MenuScene.Build(engine);
            return view.WheelButton.Node.WorldPosition;
        }
        finally
        {
            foreach (var root in engine.Roots.ToArray()) root.Destroy();
            Quorvel.Game.Simulation.MatchSimulation.ResetProcessState();
        }
    }

    private static bool WaitForLineAfter(RunningDesktop app, int from, string text, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        for (var at = from; DateTime.UtcNow < until;)
        {
            foreach (var line in app.LinesFrom(at, until - DateTime.UtcNow))
            {
                at++;
                if (RunningDesktop.Says(line, text)) return true;
            }
        }
        return false;
    }

    /// <summary>Seconds left in the round a session reply line announces, on the service's own clock.</summary>
    private static double? SecondsLeft(string line)
    {
        var m = RoundTimes().Match(line);
        if (!m.Success) return null;
        var ended = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var now = DateTime.ParseExact(m.Groups[2].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return (ended - now).TotalSeconds;
    }

    [GeneratedRegex(@"""ended_at"":""([^""]+)"",""current_time"":""([^""]+)""")]
    private static partial Regex RoundTimes();

    private static void Guard(RunningDesktop app, Stopwatch clock, string what)
    {
        if (app.HasExited)
            Assert.Fail($"the program ended (exit {app.ExitCode}); {what}:\n{app.Tail()}");
        if (clock.Elapsed > HangGuard)
            Assert.Fail($"after {HangGuard.TotalMinutes:0} minutes {what}. Last log lines:\n{app.Tail()}");
    }
}
