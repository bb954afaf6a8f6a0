using System.Collections;
using Quorvel.Platform;

namespace Quorvel.Game.Notify;

/// <summary>
/// The sharer: hands a text, with or without a picture, to the phone's sharing. The delayed share
/// waits for a screen capture to be written (it is written at the end of a drawn frame), then
/// shares once; a capture that never appears ends with a notice instead of a wait for ever.
/// </summary>
public sealed class ScreenshotSharer : Component
{
    public const string DefaultScreenshotName = "ScreenshotLudo.png";
    private const string RoutineName = "DelayedShare";

    /// <summary>The capture's file name in the persistent data folder.</summary>
    public string ScreenshotName = DefaultScreenshotName;

    /// <summary>How long, in real seconds, the delayed share waits for the file.</summary>
    public float MaxWaitSeconds = 5f;

    /// <summary>True while a delayed share waits for its file.</summary>
    public bool Waiting { get; private set; }

    /// <summary>
    /// Shares <paramref name="text"/> with the PNG at <paramref name="path"/> once the file exists.
    /// A newer delayed share replaces one still waiting, so one press shares once.
    /// </summary>
    public void ShareWhenWritten(string path, string text)
    {
        StopRoutines(RoutineName);
        Waiting = true;
        StartRoutine(WaitForFile(path, text), RoutineName);
    }

    /// <summary>
    /// Shares a text at once; with an image path the picture goes with it; the link, when given,
    /// follows the text on a line of its own; the subject titles the chooser where there is one.
    /// </summary>
    public void Share(string text, string? imagePath = null, string? link = null, string? subject = null)
    {
        var full = string.IsNullOrEmpty(link) ? text : text + "\n" + link;
        if (!string.IsNullOrEmpty(subject)) Log.Debug("Share via: " + subject);
        Engine.Phone.Share(full, string.IsNullOrEmpty(imagePath) ? null : imagePath);
    }

    private IEnumerator WaitForFile(string path, string text)
    {
        var waited = 0f;
        while (!Written(path))
        {
            if (waited >= MaxWaitSeconds)
            {
                Waiting = false;
                Log.Warning($"Screenshot {path} was not written within {MaxWaitSeconds:0.#} s; nothing was shared");
                Engine.Phone.ShowNotice("The screenshot could not be taken, so nothing was shared.");
                yield break;
            }
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        Waiting = false;
        Engine.Phone.Share(text, path);
    }

    private static bool Written(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    protected override void OnDestroy()
    {
        if (Waiting) Log.Debug("Delayed share dropped with its screen");
        Waiting = false;
    }
}
