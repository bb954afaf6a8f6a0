using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Quorvel.Platform;

namespace Quorvel.Desktop.Services;

/// <summary>
/// The phone's services on a desktop: orientation picks the canvas, vibration shakes the
/// window, links open in the browser, the screen capture goes to the data folder, sharing copies
/// the text to the clipboard, and notifications are only logged.
/// </summary>
public sealed class DesktopPhone : IPhone
{
    private readonly IWindowControls window;
    private readonly EngineLog log;
    private readonly Func<string, bool> launch;
    private NetworkReachability reachability;
    private DateTime reachabilityCheckedAt = DateTime.MinValue;

    /// <param name="launch">Opens an address in the desktop's browser; returns whether it could start.</param>
    public DesktopPhone(IWindowControls window, EngineLog log, string dataPath, Func<string, bool>? launch = null)
    {
        this.window = window;
        this.log = log;
        this.launch = launch ?? XdgOpen;
        PersistentDataPath = dataPath;
        VersionText = AssemblyVersion();
    }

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
        log.Info("Vibrate");
        window.Shake();
    }

    public void Quit() => window.RequestClose();

    public void OpenUri(string uri)
    {
        var target = BrowserAddress(uri);
        if (target is null)
        {
            log.Warning($"Not opening '{uri}': only web and store links are opened");
            return;
        }
        if (!launch(target)) log.Warning($"Could not open {target}");
    }

    /// <summary>
    /// The address handed to the browser: web links as they are, a store link as the store's web
    /// page for the same application; null for anything else (files, programs).
    /// </summary>
    public static string? BrowserAddress(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u)) return null;
        if (u.Scheme is "http" or "https") return u.AbsoluteUri;
        if (u.Scheme == "market")
        {
            var id = System.Web.HttpUtility.ParseQueryString(u.Query)["id"];
            if (string.IsNullOrWhiteSpace(id) || id.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))) return null;
            return $"https://play.google.com/store/apps/details?id={id}";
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

    public void Share(string text, string? filePath = null)
    {
        window.SetClipboard(text);
        log.Info(filePath is null ? "Shared text copied to the clipboard" : $"Shared text copied to the clipboard; picture at {filePath}");
    }

    public void ClearAllNotifications() => log.Info("Notifications cleared");
    public void CancelAllNotifications() => log.Info("Notifications cancelled");
    public void ScheduleNotification(string title, string body, TimeSpan after) =>
        log.Info($"Notification in {after.TotalSeconds:0} s: {title}: {body}");

    private static string AssemblyVersion()
    {
        var a = typeof(DesktopPhone).Assembly;
        var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "1.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }

    private static bool XdgOpen(string address)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
