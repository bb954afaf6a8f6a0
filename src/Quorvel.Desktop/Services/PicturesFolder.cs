/*
 * Tries candidate folders in turn and returns the first that exists on disk. FromXdg supplies the
 * first candidate and Expand turns its raw setting into a rooted path or null, so an unusable
 * setting just moves the search on. Nothing is cached or created, and the final fallback is
 * returned without an existence check.
 */
namespace Quorvel.Desktop.Services;

/// <summary>
/// Where shared pictures go: the user's pictures folder as the desktop names it
/// (XDG_PICTURES_DIR, in the environment or in user-dirs.dirs), else ~/Pictures when it exists,
/// else the game's data folder.
/// </summary>
public static class PicturesFolder
{
    public static string Find(string dataDirectory, Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (FromXdg(env, home) is { } xdg && Directory.Exists(xdg)) return xdg;
        if (!string.IsNullOrEmpty(home))
        {
            var pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures)) return pictures;
        }
        var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(mine) && Directory.Exists(mine) && !OperatingSystem.IsLinux()) return mine;
        return dataDirectory;
    }

    private static string? FromXdg(Func<string, string?> env, string? home)
    {
        var direct = env("XDG_PICTURES_DIR");
        // A non-blank variable settles the matter: if Expand rejects it, say for the relative
        // "Pictures", the config file is not consulted.
        if (!string.IsNullOrWhiteSpace(direct)) return Expand(direct.Trim().Trim('"'), home);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config)) config = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config");
        if (config is null) return null;
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                // The first line with this exact prefix decides; a commented-out
                // "#XDG_PICTURES_DIR=" does not match.
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                return Expand(value, home);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        // An unreadable file ends here too, counting as no setting.
        return null;
    }

    // user-dirs.dirs holds "$HOME/Pictures" or an absolute path; nothing else is expanded.
    private static string? Expand(string value, string? home)
    {
        // Plain concatenation keeps home: "/home/a" plus "/Pictures" gives "/home/a/Pictures",
        // whereas Path.Combine would drop home before a rooted part.
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
            return string.IsNullOrEmpty(home) ? null : home + value["$HOME".Length..];
        return Path.IsPathRooted(value) ? value : null;
    }
}
