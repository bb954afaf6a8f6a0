/*
 * Builds the accounts command tree and runs its verbs against the store. RunAsync separates the
 * service's settings from the verb's words and invokes a root holding the command that Create
 * makes. The verbs' actions go through WithAdmin, which builds the server application, prepares
 * the store, hands over an AccountAdmin and turns a refusal into exit code 1. Results go to
 * output, while refusals and the password prompt go to error.
 */
using System.Globalization;
using System.Text;
using System.CommandLine;
using Quorvel.Server.CommandLine;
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
    /// <summary>Runs <c>accounts ARGS</c> on its own (the words after "accounts").</summary>
    internal static Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error, QuorvelServerOptions baseOptions)
    {
        // The settings are taken out before parsing because the command declares no options for
        // them; they reach the application through WithAdmin instead.
        var (settingArgs, rest) = SettingArguments.Split(args);
        var root = new RootCommand("The Quorvel account service.") { Create(settingArgs, input, output, error, baseOptions) };
        // The arguments come without the word "accounts", so it is put back for the root to find
        // the subcommand.
        return CommandLineRun.InvokeAsync(root, ["accounts", .. rest], output, error);
    }

    /// <summary>The <c>accounts</c> command and its verbs; <paramref name="settingArgs"/> are the service's --Section:Key settings.</summary>
    internal static Command Create(string[] settingArgs, TextReader input, TextWriter output, TextWriter error, QuorvelServerOptions baseOptions)
    {
        var accounts = new Command("accounts", "Manage players' accounts with the service's own settings (it may run meanwhile).");
        accounts.SetAction(_ => MissingVerb(error));

        // The action reads its value through this same option object, so each command makes its
        // own.
        var addEmail = Email();
        var name = new Option<string>("--name") { Description = "the player's display name", HelpName = "NAME", Required = true };
        var addCoins = Coins("opening balance (default 0)", required: false);
        var add = new Command("add", "add an account; the password is read from standard input, never from the command line") { addEmail, name, addCoins };
        add.SetAction((parsed, ct) => WithAdmin(settingArgs, baseOptions, error, async admin =>
        {
            var email = parsed.GetValue(addEmail)!;
            // Read inside the action, so a command line that fails to parse ends without asking
            // for a password.
            var password = ReadPassword(input, error);
            // Leaving out --coins gives 0, and AddAsync then books no opening movement.
            var id = await admin.AddAsync(email, parsed.GetValue(name)!, password, parsed.GetValue(addCoins), ct);
            await output.WriteLineAsync($"added account {id} for {email.Trim()}");
        }));

        var list = new Command("list", "list every account: id, e-mail, name, coins, status");
        list.SetAction((_, ct) => WithAdmin(settingArgs, baseOptions, error, async admin =>
        {
            await output.WriteLineAsync("id\temail\tname\tcoins\tstatus");
            // The invariant culture keeps the numbers' form independent of the machine's settings.
            foreach (var u in await admin.ListAsync(ct))
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{u.Id}\t{u.Email}\t{u.Name}\t{u.Coins}\t{u.Status}"));
        }));

        var setEmail = Email();
        var setCoins = Coins("the new balance; the difference is booked as an operator adjustment", required: true);
        var set = new Command("set-coins", "set an account's balance") { setEmail, setCoins };
        set.SetAction((parsed, ct) => WithAdmin(settingArgs, baseOptions, error, async admin =>
        {
            var email = parsed.GetValue(setEmail)!;
            var target = parsed.GetValue(setCoins);
            await admin.SetCoinsAsync(email, target, ct);
            await output.WriteLineAsync($"{email} now has {target} coins");
        }));

        accounts.Subcommands.Add(add);
        accounts.Subcommands.Add(list);
        accounts.Subcommands.Add(set);
        // The two verbs differ only in the status they write. The name also makes the message:
        // "disable" plus "d" prints "disabled".
        foreach (var (verb, status, help) in new[] { ("disable", AccountStatus.Disabled, "refuse the account's sign-ins and requests"), ("enable", AccountStatus.Active, "let a disabled account play again") })
        {
            var email = Email();
            var command = new Command(verb, help) { email };
            command.SetAction((parsed, ct) => WithAdmin(settingArgs, baseOptions, error, async admin =>
            {
                var address = parsed.GetValue(email)!;
                await admin.SetStatusAsync(address, status, ct);
                await output.WriteLineAsync($"{address} {verb}d");
            }));
            accounts.Subcommands.Add(command);
        }
        return accounts;
    }

    private static Option<string> Email() => new("--email") { Description = "the account's e-mail address", HelpName = "EMAIL", Required = true };

    private static Option<long> Coins(string description, bool required)
    {
        var coins = new Option<long>("--coins") { Description = description, HelpName = "COINS", Required = required, CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (Numbers.TryParseWhole(text, Numbers.MaxAmount, out var v)) return v;
            // The recorded error fails the parse, so the verb's action does not run and the 0
            // below only satisfies the return type.
            r.AddError($"--coins takes a whole number from 0 to {Numbers.MaxAmount.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
            return 0;
        } };
        return coins;
    }

    private static async Task<int> MissingVerb(TextWriter error)
    {
        await error.WriteLineAsync("accounts needs one of: add, list, set-coins, disable, enable. See accounts --help.");
        return CommandLineRun.UsageError;
    }

    private static async Task<int> WithAdmin(string[] settingArgs, QuorvelServerOptions baseOptions, TextWriter error, Func<AccountAdmin, Task> work)
    {
        // Each call builds its own application, uses it for its services without starting it here,
        // and disposes it when the work ends. If the caller gives no logging setup, the console
        // shows warnings and worse only.
        await using var app = ServerApp.Build(new QuorvelServerOptions
        {
            Args = settingArgs,
            Settings = baseOptions.Settings,
            UseSettingsFile = baseOptions.UseSettingsFile,
            Clock = baseOptions.Clock,
            ConfigureLogging = baseOptions.ConfigureLogging ?? (l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning)),
        });
        // The work queries the store, so this has to come first. It stands outside the try, so a
        // failure here leaves as an exception instead of becoming exit code 1.
        await app.PrepareStoreAsync();
        try
        {
            await work(app.Services.GetRequiredService<AccountAdmin>());
            return 0;
        }
        catch (RefusalException ex)
        {
            // Refusals are answers meant for the operator, so the message alone is printed; other
            // exceptions pass on to the caller.
            await error.WriteLineAsync(ex.Message);
            return 1;
        }
    }

    /// <summary>One line of standard input; typed at a terminal it is not echoed.</summary>
    private static string ReadPassword(TextReader input, TextWriter error)
    {
        // ReadKey throws when console input is redirected, so that case and other readers take a
        // whole line. End of input gives null and is refused; an empty line goes on to AddAsync's
        // length check.
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected)
            return input.ReadLine() ?? throw new RefusalException("No password on standard input.");
        // Written to error so that output holds only results.
        error.Write("Password: ");
        var sb = new StringBuilder();
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            // Backspace on an empty buffer does nothing. Keys without a character, such as the
            // arrows, report a control character and are skipped.
            if (key.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; }
            else if (!char.IsControl(key.KeyChar)) sb.Append(key.KeyChar);
        }
        // The Enter key was intercepted, so the terminal line has to be ended here.
        error.WriteLine();
        return sb.ToString();
    }
}
