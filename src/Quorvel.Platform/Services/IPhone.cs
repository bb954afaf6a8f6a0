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
    void Share(string text, string? filePath = null);
    void ClearAllNotifications();
    void CancelAllNotifications();
    void ScheduleNotification(string title, string body, TimeSpan after);
}
