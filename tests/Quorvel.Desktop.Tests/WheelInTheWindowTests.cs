using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Scenes;
using Quorvel.Game.Wheel;
using Xunit.Abstractions;

namespace Quorvel.Desktop.Tests;

/// <summary>The wheel game in the real window, played with real clicks against the embedded service.</summary>
[Collection(WindowCollection.Name)]
public partial class WheelInTheWindowTests(ITestOutputHelper output)
{
    // Not a speed goal: only a bound on how long a stuck round may keep the test waiting.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);
    // Enough of the open round left to click a chip and all ten numbers before betting closes at 20 s.
    private const double NeededSeconds = 24;

    /// <remarks>
    /// 30-second rounds on the service's clock: chips can be laid for the first 10 seconds. The
    /// player lays a chip of 2 on each of the ten numbers, so whatever number is drawn wins
    /// 2 × 9 − 18 / 5 = 15. The log tells when a round arrives (its reply, with the service's
    /// times), when the stake is debited and the win credited ("_reason : ..."), and when the
    /// wheel starts turning ("Animation Curve No. : ").
    /// </remarks>
    [SkippableFact]
    public void A_person_starts_on_the_wheel_lays_chips_on_every_number_watches_the_spin_is_paid_and_leaves()
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The clicks are sent through X with xdotool.");
        XInput.Require();
        using var dir = new TempFolder();
        var clock = Stopwatch.StartNew();
        using var app = RunningDesktop.Start(["--wheel", "--round-seconds", "30", "--data-dir", dir.Path]);

        Assert.True(app.WaitForLine("Canvas is now 1280x720", TimeSpan.FromSeconds(90)), $"the wheel did not turn the window to landscape:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        Assert.True(app.WaitForLine("Signed in as this machine's player", TimeSpan.FromSeconds(60)), $"no sign-in:\n{app.Tail()}");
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
                XInput.Click(window, box.ToWindow(SingleWheelScene.ChipPosition(0)));
                for (var n = 0; n < 10; n++) XInput.Click(window, box.ToWindow(SingleWheelScene.BetButtonPosition(n, 10)));
                laid = true;
                break;
            }
        }

        Assert.True(app.WaitForLine(l => l.Contains("_reason : Placed Bet in wheel game, _coins : 20, _type : dr", StringComparison.Ordinal), TimeSpan.FromSeconds(30)),
            $"the ten chips of 2 were not debited at the close:\n{app.Tail()}");
        Assert.True(app.WaitForLine(l => l.Contains("Animation Curve No. : ", StringComparison.Ordinal), TimeSpan.FromSeconds(20)), $"the wheel did not spin:\n{app.Tail()}");
        Assert.True(app.WaitForLine(l => l.Contains("_reason : Won in Single wheel game, _coins : 15, _type : cr", StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
            $"the win was not paid when the wheel stopped:\n{app.Tail()}");

        // ---- leave: without a menu, the program ends ----
        XInput.Click(window, box.ToWindow(SingleWheelScene.ExitPosition));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"EXIT did not end the program:\n{app.Tail()}");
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
