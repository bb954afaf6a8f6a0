namespace Quorvel.Server.CommandLine;

/// <summary>
/// Splits a command line into settings (<c>--Section:Key=value</c> or <c>--Section:Key value</c>,
/// which go to the configuration like the environment's) and the rest, which the command-line
/// parser checks.
/// </summary>
internal static class SettingArguments
{
    public static (string[] Settings, string[] Others) Split(IReadOnlyList<string> args)
    {
        var settings = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var name = a.Split('=', 2)[0];
            if (a.StartsWith("--", StringComparison.Ordinal) && name.Contains(':', StringComparison.Ordinal) && !name.Contains("//", StringComparison.Ordinal))
            {
                settings.Add(a);
                if (!a.Contains('=', StringComparison.Ordinal) && i + 1 < args.Count) settings.Add(args[++i]);
            }
            else rest.Add(a);
        }
        return (settings.ToArray(), rest.ToArray());
    }
}
