/*
 * Checks how DesktopPhone shares text and pictures and shows notifications, and how the clipboard
 * program and pictures folder are looked up. The tests pass the environment, the lookups and the
 * notifier in as delegates or arguments, so none depends on the real desktop's settings. Much of
 * the work finishes in the background, so tests wait with SpinWait for an effect before they
 * assert on it. xUnit builds a new instance for each case, so the folder, window and log fields
 * start fresh every time.
 */
using Quorvel.Desktop.Services;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>The desktop's sharing (clipboard, pictures folder, notice) and its notifications without a notification service.</summary>
public sealed class SharingAndNotificationTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly FakeWindow window = new();
    private readonly EngineLog log = new();

    /// <summary>
    /// A null tool stands for a session with no clipboard program, while a null pictures argument
    /// falls back to "Pictures" inside the temporary folder. That folder is not created here, so
    /// the first share has to cope with its absence.
    /// </summary>
    private DesktopPhone Phone((string, string[])? tool = null, string? pictures = null, DesktopNotifications? notifications = null) =>
        new(window, log, dir.Path, _ => true, () => tool, () => pictures ?? dir.File("Pictures"), notifications);

    [Fact]
    public void The_text_goes_to_the_desktops_clipboard_program_and_the_picture_to_the_pictures_folder()
    {
        var clip = dir.File("clipboard.txt");
        var picture = dir.File("ScreenshotLudo.png");
        // The saved copy is compared with these six bytes, so the file need not be a picture that
        // can be decoded.
        File.WriteAllBytes(picture, [137, 80, 78, 71, 1, 2]);
        // After sh -c the first argument following the script becomes $0, so the path reaches the
        // redirect without being quoted into the script text. cat copies its standard input there,
        // which is where the shared text has to arrive.
        var phone = Phone(("/bin/sh", ["-c", "cat > \"$0\"", clip]));

        phone.Share("I finished game", picture);

        // The file can exist before cat has written to it, so the wait is for the whole text and
        // not just for the file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(clip) && File.ReadAllText(clip) == "I finished game", 5000));
        Assert.Null(window.Clipboard);
        var saved = Assert.Single(Directory.GetFiles(dir.File("Pictures"), "Quorvel-*.png"));
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(saved));
        Assert.Equal($"Copied to the clipboard. Picture saved to {saved}", Assert.Single(window.Notices));

        phone.Share("again", picture);   // a second share keeps the first picture
        Assert.Equal(2, Directory.GetFiles(dir.File("Pictures"), "Quorvel-*.png").Length);
    }

    [Theory]
    [InlineData(false, "Copied to the clipboard.")]
    [InlineData(true, "Copied to the clipboard. The picture could not be saved.")]
    public void Without_a_clipboard_program_the_windows_clipboard_takes_the_text(bool missingPicture, string notice)
    {
        var phone = Phone(tool: null);
        phone.Share("Join me", missingPicture ? dir.File("never-written.png") : null);

        Assert.Equal("Join me", window.Clipboard);
        Assert.Equal(notice, Assert.Single(window.Notices));
        // Either no folder or an empty one passes. The && also keeps GetFiles from being called on
        // a missing directory, where it would throw.
        Assert.False(Directory.Exists(dir.File("Pictures")) && Directory.GetFiles(dir.File("Pictures")).Length > 0);
    }

    [Fact]
    public void A_clipboard_program_that_cannot_start_leaves_the_text_to_the_window()
    {
        // Here the lookup does name a program, so the fallback has to come from the failed start
        // and not from a null tool.
        var phone = Phone(("/nonexistent/xclip", []));
        phone.Share("Join me");
        Assert.Equal("Join me", window.Clipboard);
    }

    /// <summary>
    /// With both displays set, wl-copy wins although xclip is installed too. On X alone xclip is
    /// enough, and xsel serves when it is the one present. On Wayland alone an installed xclip does
    /// not count, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(":0", null, "xclip,xsel", "xclip")]
    [InlineData(":0", null, "xsel", "xsel")]
    [InlineData(":0", "wayland-0", "xclip,wl-copy", "wl-copy")]
    [InlineData(null, "wayland-0", "xclip", null)]
    [InlineData(":0", null, "", null)]
    public void The_clipboard_program_fits_the_session(string? display, string? wayland, string installed, string? expected)
    {
        var bin = dir.File("bin");
        Directory.CreateDirectory(bin);
        // Empty files stand for installed programs. Dropping empty entries matters for the ""
        // case: Split would otherwise yield one empty name, Path.Combine would return the bin
        // folder itself, and writing to a directory throws.
        foreach (var p in installed.Split(',', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(bin, p), "");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["PATH"] = bin };

        var tool = ClipboardTool.Find(k => env.GetValueOrDefault(k));

        Assert.Equal(expected is null ? null : Path.Combine(bin, expected), tool?.Program);
    }

    [Theory]
    [InlineData("env", "xdg")]
    [InlineData("file", "xdg")]
    [InlineData("home", "home")]
    [InlineData("none", "data")]
    public void Pictures_go_where_the_desktop_keeps_them_else_to_the_data_folder(string setUp, string expected)
    {
        var home = dir.File("home");
        var xdg = Path.Combine(home, "Bilder");
        // Bilder exists in all four cases, but only "env" and "file" point to it. "home" and
        // "none" thereby show that a folder is not picked merely because it is there.
        Directory.CreateDirectory(xdg);
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        switch (setUp)
        {
            case "env": env["XDG_PICTURES_DIR"] = xdg; break;
            case "file":
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                // $HOME is written literally, so the lookup must skip the comment line, strip the
                // quotes and expand the variable itself to arrive at the expected path.
                File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
                break;
            case "home": Directory.CreateDirectory(Path.Combine(home, "Pictures")); break;
        }

        var found = PicturesFolder.Find(dir.File("data"), k => env.GetValueOrDefault(k));

        Assert.Equal(expected switch { "xdg" => xdg, "home" => Path.Combine(home, "Pictures"), _ => dir.File("data") }, found);
    }

    public static TheoryData<string?> NoBus => new() { null, "unix:path=/nonexistent/quorvel-test-bus" };

    [Theory]
    [MemberData(nameof(NoBus))]
    public async Task Without_a_notification_service_messages_become_notices_and_nothing_throws(string? address)
    {
        // The two addresses fail in different ways: this delegate throws before it returns a task,
        // while the other case tries a socket that does not exist. Both must end in the same
        // state. The log callback may run on another thread, so it shares a lock with the final
        // read of the log.
        var notifications = address is null
            ? new DesktopNotifications(() => throw new InvalidOperationException("no D-Bus session"), window.ShowNotice, (_, t) => { lock (log) log.Info(t); })
            : DesktopNotifications.ForSessionBus(address, window.ShowNotice, (_, t) => { lock (log) log.Info(t); });
        await using (notifications)
        {
            var phone = Phone(notifications: notifications);
            phone.ShowNotification("New Game", "A player is looking for the game");
            phone.ClearAllNotifications();
            phone.CancelNotification(1);
            phone.ScheduleNotification(1, new LocalNotificationRequest("Title", "Long message text", TimeSpan.FromMilliseconds(50)));

            Assert.False(await notifications.ReadyAsync());
            // Three notices are due: the immediate message, the scheduled one after 50 ms, and a
            // single one shared by the clear and the cancel.
            Assert.True(SpinWait.SpinUntil(() => window.Notices.Count >= 3, 5000), string.Join(" | ", window.Notices));
            Assert.Contains("New Game: A player is looking for the game", window.Notices);
            Assert.Contains("Title: Long message text", window.Notices);
            // Clearing and cancelling say once that there is nothing to reach.
            Assert.Single(window.Notices, n => n == "Desktop notifications are not available here.");
        }
        lock (log) Assert.Contains(log.RecentTexts, t => t.StartsWith("No desktop notifications (", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Through_the_desktops_notification_service_messages_show_repeat_in_place_and_are_taken_away()
    {
        // Using declarations are disposed in reverse order, so the notifications and the service
        // let go of the bus before it is stopped.
        using var bus = PrivateSessionBus.Start();
        await using var service = await StandInNotificationService.StartAsync(bus.Address);
        await using var notifications = DesktopNotifications.ForSessionBus(bus.Address, window.ShowNotice, (_, t) => { lock (log) log.Info(t); });
        var phone = Phone(notifications: notifications);
        Assert.True(await notifications.ReadyAsync());

        phone.ShowNotification("New Game", "A player is looking for the game");
        // Waiting for each count before the next call fixes the order of the queue, which the
        // ElementAt indexes below rely on.
        Assert.True(SpinWait.SpinUntil(() => service.Notified.Count == 1, 5000));
        var message = service.Notified.Single();
        // A Replaces of 0 asks the service for a new notification instead of taking the place of
        // one already showing.
        Assert.Equal(("Quorvel", 0u, "New Game", "A player is looking for the game"), (message.App, message.Replaces, message.Summary, message.Body));

        var request = new LocalNotificationRequest("Title", "Long message text", TimeSpan.FromMilliseconds(30));
        phone.ScheduleNotification(1, request);
        Assert.True(SpinWait.SpinUntil(() => service.Notified.Count == 2, 5000));
        phone.ScheduleNotification(1, request with { Body = "Long message text with big icon", BigIcon = "app_icon" });
        Assert.True(SpinWait.SpinUntil(() => service.Notified.Count == 3, 5000));
        var (first, second) = (service.Notified.ElementAt(1), service.Notified.ElementAt(2));
        Assert.Equal(first.Id, second.Replaces);             // the same notification 1, shown anew in its place
        Assert.Equal("Long message text with big icon", second.Body);

        phone.CancelNotification(1);
        // The phone's id 1 has to be translated to the id the service handed out, since that is
        // what CloseNotification takes.
        Assert.True(SpinWait.SpinUntil(() => service.Closed.Contains(first.Id), 5000));
        // The first message was shown without an id of the caller's, so clearing everything is
        // what takes it away here.
        phone.ClearAllNotifications();
        Assert.True(SpinWait.SpinUntil(() => service.Closed.Contains(message.Id), 5000));
        Assert.Empty(window.Notices);
    }

    [Fact]
    public async Task Scheduled_notifications_reach_the_service_replace_themselves_and_are_cancelled_by_id()
    {
        var service = new RecordingNotifier();
        await using var notifications = new DesktopNotifications(() => Task.FromResult<IDesktopNotifier>(service), window.ShowNotice, (_, _) => { });

        notifications.Schedule(1, new LocalNotificationRequest("Title", "Long message text", TimeSpan.FromMilliseconds(20)) { RepeatEvery = TimeSpan.FromMilliseconds(60) });
        // Two showings are needed before the cancel, because the last assertions compare the first
        // with its repeat.
        Assert.True(SpinWait.SpinUntil(() => service.Count >= 2, 5000));
        notifications.Cancel(1);
        Assert.True(SpinWait.SpinUntil(() => service.Closed.Count == 1, 5000));
        var shownWhenCancelled = service.Count;
        // This spans about four repeat periods of 60 ms, so a repeat that was still running would
        // go past the one extra showing allowed below for a call already under way.
        await Task.Delay(250);

        Assert.True(service.Count <= shownWhenCancelled + 1, "a cancelled repeating notification came back");
        var first = service.Shown[0];
        Assert.Equal(("Title", "Long message text", 0u), (first.Title, first.Body, first.Replaces));
        Assert.Equal(first.Id, service.Shown[1].Replaces);   // a repeat replaces the one showing
        Assert.Empty(window.Notices);
    }

    public void Dispose() => dir.Dispose();

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Incremented before use, so ids start at 1 and 0 stays free to mean "replaces nothing".
        /// </summary>
        private uint next;
        public readonly List<(string Title, string Body, uint Replaces, uint Id)> Shown = new();
        public readonly List<uint> Closed = new();
        /// <summary>
        /// Showings are added from background work while the test polls, so the count is read under
        /// the same lock as the Add.
        /// </summary>
        public int Count { get { lock (Shown) return Shown.Count; } }

        public Task<uint> NotifyAsync(string title, string body, uint replaces, LocalNotificationRequest? details, CancellationToken ct = default)
        {
            lock (Shown)
            {
                // A replacement keeps its id: the first call passes 0 and gets 1, the repeat
                // passes 1 and gets 1 again.
                var id = replaces != 0 ? replaces : ++next;
                Shown.Add((title, body, replaces, id));
                return Task.FromResult(id);
            }
        }

        public Task CloseAsync(uint id, CancellationToken ct = default)
        {
            lock (Closed) Closed.Add(id);
            return Task.CompletedTask;
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
