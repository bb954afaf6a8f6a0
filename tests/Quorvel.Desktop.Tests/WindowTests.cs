using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Scenes;
using Quorvel.Game.Ludo;
using Raylib_cs;

namespace Quorvel.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb in CI).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// The window is alive at once: its first frame is drawn before the start scene is built
    /// and before the embedded service is up, and the scene's pictures, painted meanwhile, are
    /// all shown a few frames later. The push registration, left until the sign-in is on screen,
    /// still runs.
    /// </summary>
    [SkippableFact]
    public void The_first_frame_waits_for_neither_the_pictures_nor_the_service()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempFolder();

        var run = DesktopProcess.Run(["--frames", "240", "--verbose", "--data-dir", dir.Path]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var lines = run.Stderr.Split('\n');
        int IndexOf(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        var first = IndexOf(Hosting.DesktopHost.FirstFrameLine);
        Assert.True(first >= 0, "no first frame reported: " + run.Stderr);
        Assert.True(first < IndexOf("Scene LoginSplash"), "the first frame waited for the start scene");
        var ready = IndexOf("Account service ready");
        Assert.True(ready < 0 || first < ready, "the first frame waited for the service");
        Assert.True(IndexOf(Hosting.DesktopHost.PicturesReadyLine) > first, "the start scene's pictures were never all shown");
        var push = Math.Max(IndexOf("dependencyStatus: "), IndexOf("Push messages are not available"));
        Assert.True(push > IndexOf("First frame of LoginSplash"), "the push registration did not run after the sign-in's first frame: " + run.Stderr);
    }

    /// <summary>
    /// The second start of the same build reads the pictures the first one painted from the data
    /// folder; a kept picture that was damaged in between is painted again and kept anew.
    /// </summary>
    [SkippableFact]
    public void A_second_start_reads_the_pictures_the_first_painted_and_repaints_a_damaged_one()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempFolder();
        static string ReadyLine(DesktopProcess.Result run) =>
            run.Stderr.Split('\n').FirstOrDefault(l => l.Contains(Hosting.DesktopHost.PicturesReadyLine, StringComparison.Ordinal)) ?? "";

        var first = DesktopProcess.Run(["--frames", "240", "--data-dir", dir.Path]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.Contains("(0 read from", ReadyLine(first), StringComparison.Ordinal);
        var kept = Directory.GetFiles(Path.Combine(dir.Path, "pictures"), "*.pic", SearchOption.AllDirectories);
        Assert.NotEmpty(kept);
        // The start scene's background: among the pictures its first frames ask for.
        var damaged = Assert.Single(kept, f => Path.GetFileName(f) == Quorvel.Game.Art.ArtNames.GameBackground + ".pic");
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..100]);

        var second = DesktopProcess.Run(["--frames", "240", "--data-dir", dir.Path]);

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        var line = ReadyLine(second);
        Assert.DoesNotContain("(0 read from", line, StringComparison.Ordinal);
        Assert.Contains(", 1 painted and kept there)", line, StringComparison.Ordinal);
        Assert.Contains($"The kept picture {damaged} is damaged; painting it again", second.Stderr, StringComparison.Ordinal);
        Assert.NotNull(Art.PictureCache.Decode(File.ReadAllBytes(damaged)));
    }

    [SkippableFact]
    public void The_board_screenshot_shows_each_seat_colour_in_its_yard_and_a_white_track()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempFolder();
        var png = dir.File("board.png");

        var run = DesktopProcess.Run(["--scene", "Board", "--screenshot", png, "--frames", "5", "--data-dir", dir.Path]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(File.Exists(png), "no screenshot written");
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
            // The picture is the window: the canvas letterboxed in it.
            var box = Letterbox.Fit(image.Width, image.Height, CanvasSize.Portrait);
            Raylib_cs.Color At(Vector2 board)
            {
                var p = box.ToWindow(BoardScene.CanvasPoint(board, CanvasSize.Portrait));
                return Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
            }

            for (var seat = 0; seat < BoardLayout.Seats; seat++)
            {
                var expected = BoardLayout.SeatColors[seat];
                foreach (var point in YardFramePoints(seat))
                {
                    var c = At(point);
                    Assert.True(Near(c, expected), $"seat {seat} at board {point}: got {c.R},{c.G},{c.B}, expected the seat colour {expected}");
                }
            }
            // A plain track square (the one after the first start square) is white.
            var track = At(BoardLayout.CellCenter(BoardLayout.Track[BoardLayout.StartIndex[0] + 2]) + new Vector2(10, 10));
            Assert.True(track.R > 230 && track.G > 230 && track.B > 230, $"track square is {track.R},{track.G},{track.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The middle of each side of a yard's coloured frame, a little inside the yard's edge.
    private static IEnumerable<Vector2> YardFramePoints(int seat)
    {
        var (col, row) = BoardLayout.YardOrigins[seat];
        var c = BoardLayout.CellSize;
        var topLeft = BoardLayout.CellCenter(col, row) - new Vector2(c / 2);
        var inset = 0.35f * c;
        var mid = 3 * c;
        yield return topLeft + new Vector2(mid, inset);
        yield return topLeft + new Vector2(mid, 6 * c - inset);
        yield return topLeft + new Vector2(inset, mid);
        yield return topLeft + new Vector2(6 * c - inset, mid);
    }

    private static bool Near(Raylib_cs.Color c, Quorvel.Platform.Color expected, int tolerance = 40) =>
        Math.Abs(c.R - expected.r * 255) <= tolerance
        && Math.Abs(c.G - expected.g * 255) <= tolerance
        && Math.Abs(c.B - expected.b * 255) <= tolerance;

    public static TheoryData<string[], int, string> Faults => new()
    {
        { [], 1, "Quorvel needs a display:" },
        { ["--screenshot", "x.png", "--frames", "5"], 1, "Quorvel needs a display:" },
        { ["--bogus"], 2, "Unknown option --bogus" },
        { ["--frames", "many"], 2, "--frames wants a whole number" },
        { ["--time-scale", "-1"], 2, "--time-scale wants a number" },
        // Refused before any window: with the values the option takes.
        { ["--match", "3"], 2, "--match takes 2 or 4, not '3'" },
        { ["--match", "4", "--table", "T99"], 2, "--table takes T10, T20 or One_Day, not 'T99'" },
        { ["--mode", "Fast"], 2, "--mode takes Classic, Quick or Master, not 'Fast'" },
        { ["--verbose", "--size", "wide"], 2, "--size wants WIDTHxHEIGHT" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void Faults_end_with_one_clear_message_and_no_stack_trace(string[] args, int exitCode, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check is made on Linux.");
        var run = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    [SkippableFact]
    public void Without_fontconfig_and_with_an_unwritable_data_folder_the_window_still_draws_and_says_why()
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempFolder();
        var png = dir.File("board.png");
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");

        // No PATH: fc-match cannot be found. The data folder would have to live inside a file.
        var run = DesktopProcess.Run(
            ["--screenshot", png, "--frames", "2", "--data-dir", Path.Combine(blocker, "Quorvel")],
            new Dictionary<string, string?> { ["PATH"] = "/nonexistent" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(File.Exists(png));
        Assert.Contains("using the built-in font", run.Stderr);
        Assert.Contains("settings are kept in memory for this run", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [SkippableTheory]
    [InlineData("INT", 300)]
    [InlineData("TERM", 300)]
    [InlineData("INT", 0)]     // still setting up: the embedded service starting, the first scene not drawn
    [InlineData("TERM", 0)]
    public void Stopping_the_program_while_it_runs_closes_the_window_cleanly(string signal, int afterOpenMs)
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "Signals are sent with kill.");
        using var dir = new TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // A test run started in the background (nohup, or "&" without job control) ignores SIGINT,
        // and a child inherits that; the program is started as a player starts it, hearing both.
        if (SignalIgnoredHere(signal))
        {
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=" + signal);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(DesktopProcess.ProgramPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir.Path);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        var open = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            if (e.Data.Contains("Window open", StringComparison.Ordinal)) open.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(open.Wait(60_000), "the window did not open");
            Thread.Sleep(afterOpenMs);
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the program did not stop");
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string text;
        lock (stderr) text = stderr.ToString();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {text}");
        Assert.Contains("Closing", text);
        Assert.DoesNotContain("   at ", text);
    }

    /// <summary>Whether this process ignores the signal (its SigIgn mask in /proc), which a child it starts inherits.</summary>
    private static bool SignalIgnoredHere(string signal)
    {
        var number = signal switch { "INT" => 2, "TERM" => 15, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (number - 1))) != 0;
    }
}
