/*
 * Turns each method call into one line of text, appended to a list that Calls exposes live and in
 * call order. Properties are plain state and leave no line, so a caller sets Reachability or
 * VersionText beforehand and reads Orientation back directly. Nothing is shown, scheduled or
 * written to disk.
 */
namespace Quorvel.Platform;

/// <summary>A phone without hardware: it records what it was asked to do.</summary>
public sealed class HeadlessPhone : IPhone
{
    private readonly List<string> calls = new();
    // Worked out once: the simulation makes a phone for every match.
    private static readonly string DefaultDataPath = Path.Combine(Path.GetTempPath(), "quorvel-headless");

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool KeepScreenAwake { get; set; }
    public bool RunInBackground { get; set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
    public string VersionText { get; set; } = "1.0";
    public string PersistentDataPath { get; set; } = DefaultDataPath;
    public bool QuitRequested { get; private set; }

    /// <summary>Every call made, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Calls => calls;

    public void Vibrate() => calls.Add("Vibrate()");
    /// <summary>
    /// The process goes on; once raised, the flag stays up for this instance.
    /// </summary>
    public void Quit() { QuitRequested = true; calls.Add("Quit()"); }
    public void OpenUri(string uri) => calls.Add($"OpenUri({uri})");
    public void CaptureScreenshot(string fileName) => calls.Add($"CaptureScreenshot({fileName})");
    /// <summary>
    /// A null filePath prints as nothing: Share("hi") records "Share(hi|)".
    /// </summary>
    public void Share(string text, string? filePath = null) => calls.Add($"Share({text}|{filePath})");
    public void ClearAllNotifications() => calls.Add("ClearAllNotifications()");
    public void CancelAllNotifications() => calls.Add("CancelAllNotifications()");
    /// <summary>
    /// Records seconds, while the overload with an id records milliseconds: 90 seconds gives 90
    /// here, 90000 there.
    /// </summary>
    public void ScheduleNotification(string title, string body, TimeSpan after) => calls.Add($"ScheduleNotification({title}|{body}|{after.TotalSeconds})");
    /// <summary>
    /// A null RepeatEvery or BigIcon leaves its place empty; Colour, Sound, Vibrate and Lights are
    /// not recorded.
    /// </summary>
    public void ScheduleNotification(int id, LocalNotificationRequest request) =>
        calls.Add($"ScheduleNotification({id}|{request.Title}|{request.Body}|{request.Delay.TotalMilliseconds}|{request.RepeatEvery?.TotalMilliseconds}|{request.BigIcon})");
    /// <summary>
    /// Without this method the interface's default would record CancelAllNotifications() and lose
    /// the id.
    /// </summary>
    public void CancelNotification(int id) => calls.Add($"CancelNotification({id})");
    public void ShowNotification(string title, string body) => calls.Add($"ShowNotification({title}|{body})");
    public void ShowNotice(string text) => calls.Add($"ShowNotice({text})");
}
