using System.ComponentModel;
using System.Diagnostics;

namespace Quorvel.Desktop.Text;

/// <summary>Finds a system font file through fontconfig's fc-match.</summary>
public sealed class FontLocator
{
    private readonly Func<string, string?> match;
    private readonly Func<string, bool> exists;

    /// <param name="match">Runs the look-up for a pattern and returns its output (null when it cannot run).</param>
    public FontLocator(Func<string, string?>? match = null, Func<string, bool>? exists = null)
    {
        this.match = match ?? RunFcMatch;
        this.exists = exists ?? File.Exists;
    }

    /// <summary>Patterns tried in order for the regular and the bold face.</summary>
    public static readonly string[] RegularPatterns = ["sans-serif", "DejaVu Sans", "Liberation Sans"];
    public static readonly string[] BoldPatterns = ["sans-serif:bold", "DejaVu Sans:bold", "Liberation Sans:bold"];

    /// <summary>The first usable font file (TrueType or OpenType) for the patterns, or null.</summary>
    public string? Find(IEnumerable<string> patterns)
    {
        foreach (var pattern in patterns)
        {
            var file = match(pattern)?.Trim();
            if (string.IsNullOrEmpty(file)) continue;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf")) continue; // the loader reads only these
            if (exists(file)) return file;
        }
        return null;
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
