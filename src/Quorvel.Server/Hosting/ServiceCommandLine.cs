/*
 * Splits the arguments into section settings and the rest, which the command parser handles. The
 * root action turns its options into settings, checks the resulting configuration, then builds the
 * service, prepares its store and runs it until shutdown. The accounts subcommand receives the
 * same section settings but bypasses that action.
 */
using System.CommandLine;
using Quorvel.Server.Accounts;
using Quorvel.Server.CommandLine;

namespace Quorvel.Server;

/// <summary>
/// The service program's command line: run the service (with <c>--urls</c>, <c>--verbose</c> and
/// any <c>--Section:Key=value</c> setting), or the operators' <c>accounts</c> command.
/// </summary>
internal static class ServiceCommandLine
{
    public const string AspNetCoreUrls = "ASPNETCORE_URLS";

    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error,
        Func<string, string?>? environment = null)
    {
        // The lookup passed in serves only the listen address; ReadConfiguration is not given it.
        var env = environment ?? Environment.GetEnvironmentVariable;
        var (settingArgs, rest) = SettingArguments.Split(args);
        var urls = new Option<string>("--urls")
        {
            Description = $"listen addresses, ';'-separated (else {AspNetCoreUrls}, else Server:Urls; default http://127.0.0.1:5080)",
            HelpName = "URLS",
        };
        var verbose = new Option<bool>("--verbose") { Description = "log every request and the service's diagnostic lines" };
        var root = new RootCommand("The Quorvel account service. Settings may also be given as --Section:Key=value (see the README).");
        root.Options.Add(urls);
        root.Options.Add(verbose);
        root.Subcommands.Add(AccountsCommand.Create(settingArgs, input, output, error, new QuorvelServerOptions()));
        root.SetAction(async (parsed, token) =>
        {
            var settings = new Dictionary<string, string?>();
            var listen = parsed.GetValue(urls) ?? env(AspNetCoreUrls);
            // Entries in Settings outrank Args, so with ASPNETCORE_URLS set, a --Server:Urls=...
            // argument loses to it. A blank value adds no key, leaving the configured Server:Urls
            // in force.
            if (!string.IsNullOrWhiteSpace(listen)) settings["Server:Urls"] = listen;
            if (parsed.GetValue(verbose)) settings[ServerApp.VerboseKey] = "true";
            var options = new QuorvelServerOptions { Args = settingArgs, Settings = settings };
            var config = ServerApp.ReadConfiguration(options);
            var problems = ServiceSettingsCheck.Problems(config);
            // Every problem is reported at once, and the usage exit code returns before the
            // service is built or its store touched.
            if (problems.Count > 0)
            {
                foreach (var p in problems) await error.WriteLineAsync(p);
                await error.WriteLineAsync("See --help.");
                return CommandLineRun.UsageError;
            }
            SocketCompletions.ChooseFor(config);
            var app = ServerApp.Build(options);
            // The store must be ready before RunAsync starts listening, or early requests could
            // reach an unprepared one.
            await app.PrepareStoreAsync(token);
            await app.RunAsync();
            return 0;
        });
        return await CommandLineRun.InvokeAsync(root, rest, output, error);
    }
}
