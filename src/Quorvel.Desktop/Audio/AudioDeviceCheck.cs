namespace Quorvel.Desktop.Audio;

/// <summary>
/// A quick look for something to play sound on before the audio library is started, so that a
/// machine without sound gets one log line instead of the sound system's own complaints.
/// </summary>
public static class AudioDeviceCheck
{
    /// <summary>Why there is no sound output, or null when there may be one.</summary>
    public static string? MissingReason(Func<string, string?> environment, Func<string, bool> exists, Func<string, IEnumerable<string>> list, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return null;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        if (list("/dev/snd").Any(f => Path.GetFileName(f).StartsWith("pcm", StringComparison.Ordinal))) return null;
        return "no sound server and no sound card";
    }

    public static string? MissingReason() => MissingReason(
        Environment.GetEnvironmentVariable,
        p => File.Exists(p) || Directory.Exists(p),
        d =>
        {
            try { return Directory.Exists(d) ? Directory.GetFileSystemEntries(d) : []; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
        },
        OperatingSystem.IsLinux());
}
