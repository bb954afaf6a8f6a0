namespace Quorvel.Desktop.Hosting;

/// <summary>Tells, before any window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when a display seems to be there.</summary>
    public static string? MissingDisplayReason(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set (start it from a desktop session, or under xvfb-run)";
    }

    public static string? MissingDisplayReason() =>
        MissingDisplayReason(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    public static string Message(string reason) => $"Quorvel needs a display: {reason}.";
}
