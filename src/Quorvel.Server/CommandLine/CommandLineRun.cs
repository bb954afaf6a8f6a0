using System.CommandLine;
using System.CommandLine.Help;

namespace Quorvel.Server.CommandLine;

/// <summary>What the service's commands share: one-line help, errors with a pointer to --help.</summary>
internal static class CommandLineRun
{
    /// <summary>Usage mistakes end with this code, as they always have.</summary>
    public const int UsageError = 2;

    /// <summary>Parses and runs <paramref name="root"/>: help and version print and answer 0, a bad line prints its errors and answers 2.</summary>
    public static async Task<int> InvokeAsync(RootCommand root, string[] args, TextWriter output, TextWriter error)
    {
        WideHelp(root);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) await error.WriteLineAsync(e.Message);
            await error.WriteLineAsync($"See {Usage(parsed)} --help.");
            return UsageError;
        }
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Options one line each: descriptions are not wrapped.</summary>
    public static void WideHelp(Command command)
    {
        foreach (var help in command.Options.OfType<HelpOption>())
            if (help.Action is HelpAction action) action.MaxWidth = 400;
        foreach (var sub in command.Subcommands) WideHelp(sub);
    }

    private static string Usage(ParseResult parsed)
    {
        var names = new List<string>();
        for (var c = parsed.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }
}
