using System.Globalization;
using System.Text;
using Quorvel.Server.Data;

namespace Quorvel.Server.Accounts;

/// <summary>
/// The operator's command: <c>accounts add --email E --name N [--coins C]</c> (the password is read
/// from standard input), <c>accounts list</c>, <c>accounts set-coins --email E --coins C</c>,
/// <c>accounts disable --email E</c>, <c>accounts enable --email E</c>. It uses the same settings as
/// the service.
/// </summary>
internal static class AccountsCommand
{
    private const string Usage =
        """
        usage: accounts add --email E --name N [--coins C]   (password on standard input)
               accounts list
               accounts set-coins --email E --coins C
               accounts disable --email E
               accounts enable --email E
        """;

    public static Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error) =>
        RunAsync(args, input, output, error, new QuorvelServerOptions());

    internal static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error, QuorvelServerOptions baseOptions)
    {
        if (args.Length == 0) { await error.WriteLineAsync(Usage); return 2; }
        var verb = args[0];
        var flags = ParseFlags(args[1..]);
        if (flags is null) { await error.WriteLineAsync(Usage); return 2; }

        await using var app = ServerApp.Build(new QuorvelServerOptions
        {
            Args = args[1..],
            Settings = baseOptions.Settings,
            UseSettingsFile = baseOptions.UseSettingsFile,
            Clock = baseOptions.Clock,
            ConfigureLogging = baseOptions.ConfigureLogging ?? (l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning)),
        });
        await app.PrepareStoreAsync();
        var admin = app.Services.GetRequiredService<AccountAdmin>();
        try
        {
            switch (verb)
            {
                case "add" when flags.TryGetValue("email", out var email) && flags.TryGetValue("name", out var name):
                    long coins = 0;
                    if (flags.TryGetValue("coins", out var c) && !Numbers.TryParseWhole(c, Numbers.MaxAmount, out coins))
                        throw new RefusalException("--coins must be a whole number.");
                    var password = ReadPassword(input, error);
                    var id = await admin.AddAsync(email, name, password, coins, CancellationToken.None);
                    await output.WriteLineAsync($"added account {id} for {email.Trim()}");
                    return 0;
                case "list":
                    await output.WriteLineAsync("id\temail\tname\tcoins\tstatus");
                    foreach (var u in await admin.ListAsync(CancellationToken.None))
                        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{u.Id}\t{u.Email}\t{u.Name}\t{u.Coins}\t{u.Status}"));
                    return 0;
                case "set-coins" when flags.TryGetValue("email", out var email) && flags.TryGetValue("coins", out var text):
                    if (!Numbers.TryParseWhole(text, Numbers.MaxAmount, out var target)) throw new RefusalException("--coins must be a whole number.");
                    await admin.SetCoinsAsync(email, target, CancellationToken.None);
                    await output.WriteLineAsync($"{email} now has {target} coins");
                    return 0;
                case "disable" or "enable" when flags.TryGetValue("email", out var email):
                    await admin.SetStatusAsync(email, verb == "disable" ? AccountStatus.Disabled : AccountStatus.Active, CancellationToken.None);
                    await output.WriteLineAsync($"{email} {verb}d");
                    return 0;
                default:
                    await error.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (RefusalException ex)
        {
            await error.WriteLineAsync(ex.Message);
            return 1;
        }
    }

    private static Dictionary<string, string>? ParseFlags(string[] args)
    {
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) return null;
            var eq = a.IndexOf('=');
            if (eq > 0) flags[a[2..eq]] = a[(eq + 1)..];
            else if (i + 1 < args.Length) flags[a[2..]] = args[++i];
            else return null;
        }
        return flags;
    }

    /// <summary>One line of standard input; typed at a terminal it is not echoed.</summary>
    private static string ReadPassword(TextReader input, TextWriter error)
    {
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected)
            return input.ReadLine() ?? throw new RefusalException("No password on standard input.");
        error.Write("Password: ");
        var sb = new StringBuilder();
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            if (key.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; }
            else if (!char.IsControl(key.KeyChar)) sb.Append(key.KeyChar);
        }
        error.WriteLine();
        return sb.ToString();
    }
}
