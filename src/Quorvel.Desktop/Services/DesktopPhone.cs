using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Quorvel.Platform;

namespace Quorvel.Desktop.Services;

/// <summary>
/// The phone's services on a desktop: orientation picks the canvas, vibration shakes the
/// window, links open with the desktop's opener (xdg-open), the screen capture goes to the data
/// folder, sharing copies the text to the clipboard and the picture to the pictures folder and
/// says where in a notice, and notifications go to the desktop's notification service.
/// </summary>
public sealed class DesktopPhone : IPhone
{
    /// <summary>The store's web page for an application, followed by its id.</summary>
    public const string DefaultStoreAddress = "https://play.google.com/store/apps/details?id=";

    private readonly IWindowControls window;
    private readonly EngineLog log;
    private readonly Func<string, bool> launch;
    private readonly Func<(string Program, string[] Arguments)?> clipboardTool;
    private readonly Func<string> picturesFolder;
    private readonly DesktopNotifications notifications;
    private NetworkReachability reachability;
    private DateTime reachabilityCheckedAt = DateTime.MinValue;

    /// <param name="launch">Opens an address with the desktop's opener; returns whether it could start.</param>
    /// <param name="clipboardTool">The desktop's clipboard program, or null to use the window's clipboard.</param>
    /// <param name="picturesFolder">Where shared pictures are saved.</param>
    /// <param name="notifications">The desktop's notifications; by default the session bus's.</param>
    /// <param name="storeAddress">The store's web page address that a store link's id is appended to.</param>
    public DesktopPhone(IWindowControls window, EngineLog log, string dataPath, Func<string, bool>? launch = null,
        Func<(string Program, string[] Arguments)?>? clipboardTool = null, Func<string>? picturesFolder = null,
        DesktopNotifications? notifications = null, string? storeAddress = null)
    {
        this.window = window;
        this.log = log;
        this.launch = launch ?? XdgOpen;
        // Which clipboard program there is does not change while the game runs: looked for once.
        var found = new Lazy<(string Program, string[] Arguments)?>(() => ClipboardTool.Find());
        this.clipboardTool = clipboardTool ?? (() => found.Value);
        this.picturesFolder = picturesFolder ?? (() => PicturesFolder.Find(dataPath));
        StoreAddress = string.IsNullOrWhiteSpace(storeAddress) ? DefaultStoreAddress : storeAddress;
        this.notifications = notifications ?? DesktopNotifications.ForSessionBus(null, window.ShowNotice, (level, text) => Post(() => log.Write(level, text)));
        PersistentDataPath = dataPath;
        VersionText = AssemblyVersion();
    }

    /// <summary>Runs an action on the main thread; the host sets it once the engine exists.</summary>
    public Action<Action> Post { get; set; } = a => a();

    public string StoreAddress { get; }

    /// <summary>The desktop's notifications, for shutdown and tests.</summary>
    public DesktopNotifications Notifications => notifications;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool KeepScreenAwake { get; set; }
    public bool RunInBackground { get; set; }
    public string VersionText { get; }
    public string PersistentDataPath { get; }

    /// <summary>Whether any network interface is up, checked at most every few seconds.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (DateTime.UtcNow - reachabilityCheckedAt > TimeSpan.FromSeconds(5))
            {
                reachabilityCheckedAt = DateTime.UtcNow;
                bool up;
                try { up = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { up = false; }
                reachability = up ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
            }
            return reachability;
        }
    }

    public void Vibrate()
    {
        log.Debug("Vibrate");
        window.Shake();
    }

    public void Quit() => window.RequestClose();

    public void OpenUri(string uri)
    {
        var target = BrowserAddress(uri, StoreAddress);
        if (target is null)
        {
            log.Warning($"Not opening '{uri}': only web and store links are opened");
            return;
        }
        if (!launch(target)) NoBrowser(target);
    }

    /// <summary>The notice shown when no browser took <paramref name="address"/>; the address is on the clipboard by then.</summary>
    public static string NoBrowserText(string address) =>
        "No web browser could be opened, so the address is copied to the clipboard: " + address;

    // Without a browser the player still gets the address: on the clipboard, and said in a notice.
    private void NoBrowser(string address)
    {
        log.Warning($"Could not open {address}");
        Post(() =>
        {
            var copied = clipboardTool() is { } tool && ClipboardTool.Copy(tool, address);
            if (!copied) window.SetClipboard(address);
            window.ShowNotice(NoBrowserText(address));
        });
    }

    /// <summary>
    /// The address handed to the browser: web links as they are, a store link as the store's web
    /// page for the same application; null for anything else (files, programs).
    /// </summary>
    public static string? BrowserAddress(string uri, string storeAddress = DefaultStoreAddress)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u)) return null;
        if (u.Scheme is "http" or "https") return u.AbsoluteUri;
        if (u.Scheme == "market")
        {
            var id = System.Web.HttpUtility.ParseQueryString(u.Query)["id"];
            if (string.IsNullOrWhiteSpace(id) || id.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))) return null;
            return storeAddress + Uri.EscapeDataString(id);
        }
        return null;
    }

    public void CaptureScreenshot(string fileName)
    {
        var name = Path.GetFileName(fileName);
        if (string.IsNullOrEmpty(name))
        {
            log.Warning($"Screen capture needs a file name, not '{fileName}'");
            return;
        }
        var path = Path.Combine(PersistentDataPath, name);
        try { Directory.CreateDirectory(PersistentDataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screen capture folder {PersistentDataPath} cannot be made: {ex.Message}");
            return;
        }
        window.RequestCapture(path);
    }

    /// <summary>
    /// Copies the text to the clipboard (the desktop's clipboard program when there is one, else the
    /// window's), saves a copy of the picture in the pictures folder, and says where in a notice.
    /// </summary>
    public void Share(string text, string? filePath = null)
    {
        var copied = false;
        if (clipboardTool() is { } tool) copied = ClipboardTool.Copy(tool, text);
        if (!copied) window.SetClipboard(text);
        if (filePath is null)
        {
            log.Info("Shared text copied to the clipboard");
            window.ShowNotice("Copied to the clipboard.");
            return;
        }
        log.Info($"Shared text copied to the clipboard; picture at {filePath}");
        var saved = SavePicture(filePath);
        window.ShowNotice(saved is null ? "Copied to the clipboard. The picture could not be saved." : $"Copied to the clipboard. Picture saved to {saved}");
    }

    // A copy under a name of its own, so a later share never overwrites an earlier picture.
    private string? SavePicture(string filePath)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                log.Warning($"Shared picture {filePath} does not exist");
                return null;
            }
            var folder = picturesFolder();
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var target = Path.Combine(folder, $"Quorvel-{stamp}.png");
            for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"Quorvel-{stamp}-{n}.png");
            File.Copy(filePath, target);
            log.Info("Shared picture saved to " + target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"Shared picture not saved: {ex.Message}");
            return null;
        }
    }

    public void ShowNotice(string text) => window.ShowNotice(text);

    public void ShowNotification(string title, string body) => notifications.Show(title, body);

    public void ClearAllNotifications()
    {
        log.Info("Notifications cleared");
        notifications.ClearShowing();
    }

    public void CancelAllNotifications()
    {
        log.Info("Notifications cancelled");
        notifications.CancelAll();
    }

    public void CancelNotification(int id) => notifications.Cancel(id);

    public void ScheduleNotification(string title, string body, TimeSpan after)
    {
        log.Info($"Notification in {after.TotalSeconds:0} s: {title}: {body}");
        notifications.Schedule(0, new LocalNotificationRequest(title, body, after));
    }

    public void ScheduleNotification(int id, LocalNotificationRequest request) => notifications.Schedule(id, request);

    private static string AssemblyVersion()
    {
        var a = typeof(DesktopPhone).Assembly;
        var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "1.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }

    private bool XdgOpen(string address) =>
        StartOpener(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", address, () => NoBrowser(address));

    /// <summary>
    /// Starts <paramref name="program"/> on the address; false when it cannot start. The opener
    /// may start and then find no browser (xdg-open exits non-zero): <paramref name="failedLater"/>
    /// is called then, from a pool thread.
    /// </summary>
    internal static bool StartOpener(string program, string address, Action failedLater)
    {
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(address);
            p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            return false;
        }
        if (p is null) return false;
        // Its few lines are read so that it never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExitAsync().ContinueWith(_ =>
        {
            var failed = p.ExitCode != 0;
            p.Dispose();
            if (failed) failedLater();
        }, TaskScheduler.Default);
        return true;
    }
}
