using System.ComponentModel;
using System.Diagnostics;

namespace Quorvel.Desktop.Services;

/// <summary>
/// The desktop's own clipboard program, when one is installed: wl-copy under Wayland, xclip or
/// xsel under X11. They keep the text after the game closes, which the window's clipboard does not.
/// </summary>
public static class ClipboardTool
{
    /// <summary>The program and its arguments for this session; null when none is installed.</summary>
    public static (string Program, string[] Arguments)? Find(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var candidates = new List<(string, string[])>();
        if (!string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))) candidates.Add(("wl-copy", []));
        if (!string.IsNullOrWhiteSpace(env("DISPLAY")))
        {
            candidates.Add(("xclip", ["-selection", "clipboard"]));
            candidates.Add(("xsel", ["--clipboard", "--input"]));
        }
        foreach (var (program, arguments) in candidates)
            if (OnPath(program, env("PATH")) is { } full) return (full, arguments);
        return null;
    }

    /// <summary>Hands the text to the program on its standard input; false when it could not start.</summary>
    public static bool Copy((string Program, string[] Arguments) tool, string text)
    {
        try
        {
            var psi = new ProcessStartInfo(tool.Program)
            {
                UseShellExecute = false,
                // All three redirected: a clipboard program stays behind to serve the text, and must not
                // hold on to the game's own output streams while it does.
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in tool.Arguments) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return false;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            // xclip and wl-copy stay behind to serve the text; the game does not wait for them.
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public static string? OnPath(string program, string? path)
    {
        foreach (var dir in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
