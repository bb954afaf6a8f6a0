/*
 * Checks the host's parts by handing them delegates in place of the machine: environment look-ups,
 * file checks, the font query, the link launcher and the clipboard tool. Results are then read
 * from return values, from lists the delegates fill, from the log or from a FakeWindow. Checks
 * such as those for display and sound return a reason when something is missing and null when all
 * is well, and option loading returns either the options or an error text. One test starts a real
 * program and is skipped where that program is not installed.
 */
using Quorvel.Desktop.Audio;
using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Logging;
using Quorvel.Desktop.Services;
using Quorvel.Desktop.Text;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>The host's parts that need no window: settings, checks, font look-up, phone services.</summary>
public class HostPartsTests
{
    [Fact]
    public void The_command_line_sets_the_window_options()
    {
        using var dir = new TempFolder();
        // The second argument is the folder searched for the settings file. This test puts none
        // there, so the values come from the arguments.
        var (o, error) = DesktopOptions.Load(["--screenshot", "shot.png", "--frames", "7", "--time-scale", "2.5", "--size", "360x640", "--data-dir", dir.Path, "--match", "4", "--seed", "42"], dir.Path);

        Assert.Null(error);
        // A relative screenshot path is resolved against the current directory, not against the
        // data folder.
        Assert.Equal(Path.GetFullPath("shot.png"), o!.ScreenshotPath);
        Assert.Equal(7, o.Frames);
        Assert.Equal(2.5f, o.TimeScale);
        Assert.Equal((360, 640), o.WindowSize);
        Assert.Equal(dir.Path, o.DataDir);
        // The match options have no property checked here; they end up as text under configuration
        // keys.
        Assert.Equal("4", o.Configuration["Match:Players"]);
        Assert.Equal(42, o.Seed);
    }

    [Fact]
    public void Settings_come_from_the_file_beside_the_program_and_the_command_line_wins()
    {
        using var dir = new TempFolder();
        // TimeScale stands only in the file and must survive, while Frames stands in both places,
        // so the 2 from the command line beats the 9.
        File.WriteAllText(dir.File("appsettings.json"), """{ "Desktop": { "TimeScale": "3", "Frames": "9" } }""");

        var (o, error) = DesktopOptions.Load(["--frames", "2"], dir.Path);

        Assert.Null(error);
        Assert.Equal(3f, o!.TimeScale);
        Assert.Equal(2, o.Frames);
        // Options given in neither place stay null, so "not set" can be told from a chosen value
        // such as seed 0.
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// A null error marks arguments that must load; otherwise the text only has to occur somewhere
    /// in the message. Names are matched by exact case, so classic is refused although Classic is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, null)]              // one frame is enough for a picture
    [InlineData(new[] { "--nope" }, "Unknown option --nope")]
    [InlineData(new[] { "--match", "3" }, "--match takes 2 or 4, not '3'")]
    [InlineData(new[] { "--match", "2", "--table", "T99" }, "--table takes T10, T20 or One_Day, not 'T99'")]
    [InlineData(new[] { "--match", "2", "--mode", "classic" }, "--mode takes Classic, Quick or Master, not 'classic'")]
    [InlineData(new[] { "--match" }, "--match")]
    [InlineData(new[] { "--frames", "-3" }, "--frames wants")]
    [InlineData(new[] { "--time-scale", "fast" }, "--time-scale wants")]
    [InlineData(new[] { "--size", "big" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed wants a whole number")]
    public void Bad_options_are_named_in_the_error(string[] args, string? error)
    {
        using var dir = new TempFolder();
        var (o, e) = DesktopOptions.Load(args, dir.Path);
        if (error is null)
        {
            Assert.Null(e);
            Assert.Equal(1, o!.Frames);
        }
        else
        {
            Assert.Null(o);
            Assert.Contains(error, e);
        }
    }

    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData("", "  ", true, false)]
    [InlineData(null, null, false, true)]   // elsewhere the window library decides
    public void A_display_is_looked_for_before_a_window_opens(string? display, string? wayland, bool linux, bool ok)
    {
        // On Linux either variable is enough, and an empty or blank value counts as unset. With
        // the Linux flag off no reason is given even when both are missing.
        var reason = DisplayCheck.MissingDisplayReason(k => k == "DISPLAY" ? display : k == "WAYLAND_DISPLAY" ? wayland : null, linux);
        Assert.Equal(ok, reason is null);
        if (!ok) Assert.StartsWith("Quorvel needs a display: ", DisplayCheck.Message(reason!));
    }

    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData("/run/user/1", true, false, true)]   // a sound server's socket
    [InlineData(null, false, true, true)]            // a sound card
    public void Sound_output_is_looked_for_before_the_audio_library_starts(string? runtimeDir, bool socket, bool card, bool ok)
    {
        // A socket under the runtime folder or a playback device is enough on its own. The control
        // device alone does not count: the card case passes only because pcmC0D0p is listed too.
        var reason = AudioDeviceCheck.MissingReason(
            k => k == "XDG_RUNTIME_DIR" ? runtimeDir : null,
            p => socket && p.StartsWith("/run/user/1", StringComparison.Ordinal),
            _ => card ? ["/dev/snd/controlC0", "/dev/snd/pcmC0D0p"] : ["/dev/snd/controlC0"],
            isLinux: true);
        Assert.Equal(ok, reason is null);
    }

    [Theory]
    [InlineData("/fonts/Bold.ttf", true, "/fonts/Bold.ttf")]
    [InlineData("/fonts/Bold.otf\n", true, "/fonts/Bold.otf")]
    [InlineData("/fonts/Bold.pcf.gz", true, null)]   // a bitmap font the loader cannot read
    [InlineData("/fonts/Gone.ttf", false, null)]     // reported but not there
    [InlineData(null, false, null)]                  // fc-match missing
    public void The_font_comes_from_fontconfig_or_not_at_all(string? answer, bool exists, string? expected)
    {
        var asked = new List<string>();
        // The existence check knows only the trimmed path, so the answer ending in a line break is
        // found only if the locator trims it before looking.
        var locator = new FontLocator(p => { asked.Add(p); return answer; }, f => exists && f == answer?.Trim());

        var found = locator.Find(FontLocator.BoldPatterns);

        Assert.Equal(expected, found);
        // The search stops at the first pattern that yields a usable font; when none does, the
        // patterns have all been asked once, in their order.
        Assert.Equal(expected is null ? FontLocator.BoldPatterns : FontLocator.BoldPatterns[..1], asked);
    }

    [Theory]
    [InlineData("https://example.org/page?a=1", "https://example.org/page?a=1")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("market://details?id=com.corvane.tamberlo", "https://play.google.com/store/apps/details?id=com.corvane.tamberlo")]
    [InlineData("market://details?id=bad;rm", null)]
    [InlineData("market://details", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("not a link", null)]
    public void Only_web_and_store_links_are_opened(string uri, string? opened)
    {
        var window = new FakeWindow();
        var launched = new List<string>();
        var phone = new DesktopPhone(window, new EngineLog(), "/tmp/quorvel-test", a => { launched.Add(a); return true; });

        // A market link is rewritten to the store's web address with the same id. A missing id, or
        // one with a character such as the semicolon, launches nothing, and neither does a scheme
        // other than http, https or market.
        phone.OpenUri(uri);

        // An empty list means that the launcher was not called at all, not that it was called and
        // failed.
        Assert.Equal(opened is null ? [] : new[] { opened }, launched);
    }

    // RATE US and the update panel's store button used to only log when no browser opened.
    [Fact]
    public void Without_a_browser_the_store_address_goes_to_the_clipboard_and_a_notice_says_so()
    {
        var window = new FakeWindow();
        // The launcher's false plays a machine without a browser, and with no clipboard tool to be
        // had the text has to go through the window's own clipboard.
        var phone = new DesktopPhone(window, new EngineLog(), "/tmp/quorvel-test", _ => false, clipboardTool: () => null);

        phone.OpenUri("market://details?id=com.corvane.tamberlo");

        const string address = "https://play.google.com/store/apps/details?id=com.corvane.tamberlo";
        // The web address is copied, not the market link, because a desktop browser can open only
        // the former.
        Assert.Equal(address, window.Clipboard);
        Assert.Equal([DesktopPhone.NoBrowserText(address)], window.Notices);
        Assert.Contains(address, DesktopPhone.NoBrowserText(address), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void An_opener_that_starts_and_then_finds_no_browser_is_reported_and_one_that_cannot_start_is_refused()
    {
        Skip.IfNot(File.Exists("/bin/false") || File.Exists("/usr/bin/false"), "needs the false program");
        // The failure is reported through a callback after StartOpener has returned, so the test
        // waits on an event instead of checking a flag at once.
        using var failed = new ManualResetEventSlim();

        // True only means that the process started. The false program then exits with a failure
        // code, and that is what sets the event.
        Assert.True(DesktopPhone.StartOpener("false", "https://example.org/", failed.Set));
        Assert.True(failed.Wait(TimeSpan.FromSeconds(30)), "the opener's failure was not reported");
        // A program that does not exist is known at once, so the answer is the return value and
        // the callback has nothing to do.
        Assert.False(DesktopPhone.StartOpener("/nonexistent/quorvel-opener", "https://example.org/", () => { }));
    }

    [Fact]
    public void Phone_services_reach_the_window()
    {
        using var dir = new TempFolder();
        var window = new FakeWindow();
        var log = new EngineLog();
        var phone = new DesktopPhone(window, log, dir.Path, _ => true, clipboardTool: () => null);

        phone.Share("Join me");
        // Only the last part of the path is used: ../escape/ is dropped and shot.png is placed
        // directly in the data folder.
        phone.CaptureScreenshot("../escape/shot.png");
        phone.Vibrate();
        phone.ScheduleNotification("Title", "Body", TimeSpan.FromMinutes(1));
        phone.Quit();

        // Sharing has no desktop counterpart here, so the text is put on the clipboard for the
        // user to paste.
        Assert.Equal("Join me", window.Clipboard);
        Assert.Equal([Path.Combine(dir.Path, "shot.png")], window.Captures);  // always inside the data folder
        Assert.True(window.Shaken);
        Assert.True(window.Closed);
        // The notification is found in the log straight away, without waiting for its one-minute
        // delay.
        Assert.Contains(log.RecentTexts, t => t.Contains("Title: Body", StringComparison.Ordinal));
        Assert.False(string.IsNullOrWhiteSpace(phone.VersionText));
        // A .NET informational version can end in a plus sign and build metadata, which must not
        // show in the text.
        Assert.DoesNotContain("+", phone.VersionText);
    }

    [Fact]
    public void Log_lines_carry_a_time_stamp_and_level()
    {
        // The date is left out, and 67 ms must be padded to .067, since .67 would read as 670 ms.
        var line = ConsoleLogSink.Format(new DateTime(2025, 1, 2, 13, 4, 5, 67), new LogEntry(0, LogLevel.Warning, "No audio device"));
        Assert.Equal("13:04:05.067 WARN  No audio device", line);
    }

    [Fact]
    public void Text_wraps_at_spaces_to_the_label_width_and_keeps_its_own_line_breaks()
    {
        // Each character is half the font size wide.
        var layout = new TextLayout((s, size, _) => s.Length * size / 2);

        // At size 20 a character is 10 wide, so a line holds ten. "Please don't" has 12 and
        // breaks, "don't kill" has exactly 10 and still fits, and "Well played" has 11 and breaks.
        var lines = layout.Lines("Please don't kill\nWell played", 20, false, 100);
        // A single word of 20 characters is 200 wide; with no space to break at, it stays whole
        // and runs over the label's width.
        var unbreakable = layout.Lines("Supercalifragilistic", 20, false, 100);
        // A width of 0 means no limit, so these 17 characters, 170 wide, stay on one line.
        var free = layout.Lines("Today is your day", 20, false, 0);

        Assert.Equal(["Please", "don't kill", "Well", "played"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Width <= 100));
        Assert.Equal(["Supercalifragilistic"], unbreakable.Select(l => l.Text));
        Assert.Single(free);
    }
}
