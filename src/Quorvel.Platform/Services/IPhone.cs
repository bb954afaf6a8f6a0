namespace Quorvel.Platform;

public enum ScreenOrientation { Portrait, Landscape }

public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

/// <summary>The phone's services, in the form the host gives them.</summary>
public interface IPhone
{
    ScreenOrientation Orientation { get; set; }
    bool KeepScreenAwake { get; set; }
    bool RunInBackground { get; set; }
    NetworkReachability Reachability { get; }
    /// <summary>The application's own version text.</summary>
    string VersionText { get; }
    /// <summary>Folder for the application's files (screenshots, preferences).</summary>
    string PersistentDataPath { get; }
    void Vibrate();
    void Quit();
    void OpenUri(string uri);
    /// <summary>Writes a picture of the screen to a file of the persistent data folder.</summary>
    void CaptureScreenshot(string fileName);
    /// <summary>Shares a text, with the PNG picture at <paramref name="filePath"/> when given.</summary>
    void Share(string text, string? filePath = null);
    /// <summary>Removes every notification of the application that is showing.</summary>
    void ClearAllNotifications();
    void CancelAllNotifications();
    void ScheduleNotification(string title, string body, TimeSpan after);

    /// <summary>A short notice shown in the window for a few seconds (where a file went, what is missing).</summary>
    void ShowNotice(string text) { }

    /// <summary>Shows a notification of the desktop at once (a received push message).</summary>
    void ShowNotification(string title, string body) => ShowNotice(title + ": " + body);

    /// <summary>Schedules local notification <paramref name="id"/>; a later one with the same id replaces it.</summary>
    void ScheduleNotification(int id, LocalNotificationRequest request) => ScheduleNotification(request.Title, request.Body, request.Delay);

    /// <summary>Cancels the pending notification <paramref name="id"/> (and takes it away if it shows).</summary>
    void CancelNotification(int id) => CancelAllNotifications();
}
