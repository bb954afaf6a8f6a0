/*
 * Turns the argument array into configuration keys and values that DesktopOptions.Load layers over
 * the settings file and the environment. Parse builds one option per row of the switch table,
 * checks flag values written with "=", then lets the library parse. Unknown tokens, other errors
 * and help-like actions each end the parse early, in that order; only a line that passes them all
 * yields settings.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// The game's command line, read with System.CommandLine from the switch table: the settings it
/// gives, or the help text to print, or what is wrong with it.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Settings counts only when Output and Error are both null; in the other outcomes it is empty.
    /// </summary>
    public sealed record Result(IReadOnlyDictionary<string, string?> Settings, string? Output, string? Error);

    public static Result Parse(string[] args, IReadOnlyList<DesktopSwitch> switches)
    {
        var root = new RootCommand("Quorvel: Ludo for coins against computer opponents, and the wheel game.");
        var options = new List<(DesktopSwitch Switch, Option Option)>();
        foreach (var s in switches)
        {
            Option option;
            if (s.IsFlag) option = new Option<bool>(s.Name) { Description = s.Help, Arity = ArgumentArity.ZeroOrOne };
            else
            {
                var text = new Option<string>(s.Name) { Description = s.Help, HelpName = s.ValueName };
                // Matching is case-sensitive, so "classic" fails where "Classic" is allowed. A
                // null value passes here.
                if (s.Allowed is { } allowed)
                    text.Validators.Add(r =>
                    {
                        var v = r.GetValueOrDefault<string>();
                        if (v is not null && !allowed.Contains(v, StringComparer.Ordinal))
                            r.AddError($"{s.Name} takes {Join(allowed)}, not '{v}'");
                    });
                option = text;
            }
            root.Options.Add(option);
            options.Add((s, option));
        }
        // One line per option: no wrapping of the descriptions.
        foreach (var help in root.Options.OfType<HelpOption>())
            if (help.Action is HelpAction action) action.MaxWidth = 400;

        // A flag may say true or false (--wheel=false); anything else after its "=" is named as such.
        foreach (var a in args)
        {
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            // For "--wheel=maybe", eq is 7: the name "--wheel" finds the flag and "maybe" is
            // refused. "--seed=5" is skipped because its switch is no flag.
            if (eq < 0 || switches.FirstOrDefault(s => s.IsFlag && s.Name == a[..eq]) is not { } flag) continue;
            if (!bool.TryParse(a[(eq + 1)..], out _))
                return new Result(new Dictionary<string, string?>(), null, $"{flag.Name} takes no value (or true/false), not '{a[(eq + 1)..]}' (see --help)");
        }
        var parsed = root.Parse(args);
        // Checked before the general errors so that an unknown token gets the list of switches;
        // just the first one is named.
        if (parsed.UnmatchedTokens.Count > 0)
            return new Result(new Dictionary<string, string?>(), null,
                $"Unknown option {parsed.UnmatchedTokens[0]}. Options: {string.Join(", ", switches.Select(s => s.Name))}, --help (see --help)");
        if (parsed.Errors.Count > 0)
            return new Result(new Dictionary<string, string?>(), null,
                string.Join("; ", parsed.Errors.Select(e => e.Message.Replace(Environment.NewLine, " ", StringComparison.Ordinal))) + " (see --help)");
        // The root command gets no action of its own, so one found here comes from a built-in
        // option such as --help. Its text is captured for the caller to print.
        if (parsed.Action is not null)
        {
            using var output = new StringWriter();
            parsed.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new Result(new Dictionary<string, string?>(), output.ToString(), null);
        }
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (s, option) in options)
        {
            var result = parsed.GetResult(option);
            // A switch that wasn't given must leave no key, or it would override the file and the
            // environment.
            if (result is null || result.Implicit) continue;
            // A bare "--wheel" stores "true"; "--wheel=false" stores "false", which can switch off
            // a setting from the file.
            settings[s.Key] = s.IsFlag ? (parsed.GetValue((Option<bool>)option) ? "true" : "false") : parsed.GetValue((Option<string>)option);
        }
        return new Result(settings, null, null);
    }

    /// <summary>
    /// Gives "2 or 4", or "Classic, Quick or Master"; needs at least one value.
    /// </summary>
    private static string Join(IReadOnlyList<string> values) =>
        values.Count == 1 ? values[0] : string.Join(", ", values.Take(values.Count - 1)) + " or " + values[^1];
}
