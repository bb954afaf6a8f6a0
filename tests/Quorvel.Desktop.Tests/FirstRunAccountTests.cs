/*
 * Starts the link to the account service on a temporary data folder and checks the local account
 * it leaves in static state, in the password file and in the SQLite database. Connect fills in the
 * account details at once but the service becomes ready later, so the tests step an engine until
 * the status or a login reply arrives. The API and status classes are static and must be reset
 * between tests and between two simulated runs. Other tests call LocalAccount directly to check
 * the file's content, its mode and the naming rules.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Quorvel.Desktop.Hosting;
using Quorvel.Game.Account;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The first run on the embedded service: this computer's account made once, its password kept
/// only in a file of the data folder that only the user can read, and the next run signing in with it.
/// </summary>
[Collection(nameof(AccountServiceLinkTests))]
public sealed class FirstRunAccountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose clear the static
    /// state on both sides of a test, even when it fails half way.
    /// </summary>
    public FirstRunAccountTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// Also lets one test play a second program start: after it, the account has to come from the
    /// file and not from what the first run left in memory.
    /// </summary>
    private static void Reset()
    {
        APIClass.instance = null;
        APIClass.BaseUrl = "";
        AccountServiceStatus.Reset();
    }

    /// <summary>
    /// Called with no pairs it gives a configuration without an address, the case in which Connect
    /// uses a local account.
    /// </summary>
    private static IConfiguration Settings(params (string Key, string? Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    /// <summary>
    /// Steps about one 60 Hz frame at a time and sleeps 5 ms in between, which leaves the service
    /// time to work. The condition is evaluated many times and once more after the deadline, so it
    /// must be free of side effects.
    /// </summary>
    private static void StepUntil(Engine engine, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline) { engine.Step(0.016f); Thread.Sleep(5); }
        Assert.True(done(), "timed out");
    }

    /// <summary>Signs in with the local account as the dialog would; the reply.</summary>
    private static JsonValue SignInWithLocalAccount(Engine engine)
    {
        string? reply = null;
        // Kept in a variable so that the very same delegate can be removed again below.
        APIClass.LoginResponse onLogin = r => reply = r;
        APIClass.OnLoginResponse += onLogin;
        try
        {
            // Needs Connect to have set the instance and the service to be ready. The handler is
            // already attached here, so a quick reply cannot be missed.
            APIClass.instance!.Login(AccountServiceStatus.LocalEmail, AccountServiceStatus.LocalPassword);
            StepUntil(engine, () => reply is not null);
        }
        finally
        {
            // The event is static: a handler left behind by a timed-out wait would stay attached
            // during later tests.
            APIClass.OnLoginResponse -= onLogin;
        }
        return JsonValue.Parse(reply);
    }

    private static long Accounts(string dataDir)
    {
        // Read-only mode makes a missing database an error instead of creating an empty one, and
        // without pooling the file handle is released as soon as the connection is disposed.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "quorvel.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM users";
        // SQLite returns a count as a 64-bit integer, so the boxed value must be unboxed as long;
        // a cast to int would throw.
        return (long)cmd.ExecuteScalar()!;
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_first_run_makes_one_account_with_a_private_password_file_and_the_second_run_signs_in_with_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "File modes are a Unix matter.");
        using var data = new TempFolder();
        // The balance is read back as the coins of the first login, which shows that the setting
        // reaches the new account.
        var settings = Settings((AccountServiceLink.StartingBalanceKey, "1234"));
        var file = LocalAccount.PathIn(data.Path);

        // First run.
        var engine = new Engine();
        var (link, error) = AccountServiceLink.Connect(settings, data.Path, engine);
        Assert.Null(error);
        // The dialog can be filled before the service is up.
        Assert.Equal(ServiceAvailability.Starting, AccountServiceStatus.Availability);
        Assert.EndsWith("@" + LocalAccount.EmailDomain, AccountServiceStatus.LocalEmail);
        Assert.True(AccountServiceStatus.LocalPassword.Length >= 20);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(AccountServiceStatus.LocalPassword, await File.ReadAllTextAsync(file));
        StepUntil(engine, () => AccountServiceStatus.Availability == ServiceAvailability.Ready);
        var first = SignInWithLocalAccount(engine);
        Assert.True(first["status"].AsBool, first.AsText);
        Assert.Equal(1234, first["data"]["coins"].AsInt);
        Assert.Equal(LocalAccount.DisplayName(Environment.UserName), first["data"]["name"].AsText);
        Assert.Contains(engine.Log.RecentTexts, l => l.StartsWith("Made this computer's account ", StringComparison.Ordinal));
        // The log may tell that an account was made, but must not give away its password.
        Assert.DoesNotContain(engine.Log.RecentTexts, l => l.Contains(AccountServiceStatus.LocalPassword, StringComparison.Ordinal));
        // Copied now because Reset clears the way for the second run, which fills these properties
        // again.
        var email = AccountServiceStatus.LocalEmail;
        var password = AccountServiceStatus.LocalPassword;
        // The first run has to let go of the data folder before the second opens the same one;
        // clearing the pools then closes idle SQLite connections that would still hold the
        // database.
        await link!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Reset();

        // Second run: the same account, nothing made.
        engine = new Engine();
        (link, error) = AccountServiceLink.Connect(settings, data.Path, engine);
        await using var _ = link;
        Assert.Null(error);
        // Checked before the service is ready, so the pair can only have come from the data folder
        // and not from a login.
        Assert.Equal((email, password), (AccountServiceStatus.LocalEmail, AccountServiceStatus.LocalPassword));
        StepUntil(engine, () => AccountServiceStatus.Availability == ServiceAvailability.Ready);
        var second = SignInWithLocalAccount(engine);
        Assert.True(second["status"].AsBool, second.AsText);
        // The same id together with the single row counted below rules out a second account made
        // under the same address.
        Assert.Equal(first["data"]["id"].AsInt, second["data"]["id"].AsInt);
        Assert.DoesNotContain(engine.Log.RecentTexts, l => l.StartsWith("Made this computer's account ", StringComparison.Ordinal));
        Assert.Equal(1, Accounts(data.Path));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_password_changed_from_the_menu_replaces_the_kept_one_and_stays_private()
    {
        Skip.If(OperatingSystem.IsWindows(), "File modes are a Unix matter.");
        using var data = new TempFolder();
        var engine = new Engine();
        var (link, _) = AccountServiceLink.Connect(Settings(), data.Path, engine);
        await using var _ = link;
        var email = AccountServiceStatus.LocalEmail;

        AccountServiceStatus.PasswordChanged(email, "the-new-password-9");

        // Reads the file again as the next run would. If created were true, the load would have
        // replaced the account instead of finding the changed one.
        var (kept, created, _) = LocalAccount.LoadOrCreate(data.Path, Environment.UserName, _ => { });
        Assert.False(created);
        Assert.Equal((email, "the-new-password-9"), (kept!.Email, kept.Password));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LocalAccount.PathIn(data.Path)));
        // Another account's change leaves the file alone.
        AccountServiceStatus.PasswordChanged("someone@example.test", "not-ours-1");
        Assert.Equal("the-new-password-9", LocalAccount.LoadOrCreate(data.Path, Environment.UserName, _ => { }).Account!.Password);
    }

    [Fact]
    public async Task With_an_address_set_nothing_is_made_and_the_dialog_starts_empty()
    {
        using var data = new TempFolder();
        var engine = new Engine();

        var (link, error) = AccountServiceLink.Connect(Settings((AccountServiceLink.AddressKey, "https://accounts.example.com/")), data.Path, engine);
        // An await using on a null link does nothing, so a failed Connect still reaches the
        // assertion on the error.
        await using var _ = link;

        Assert.Null(error);
        Assert.False(AccountServiceStatus.HasLocalAccount);
        Assert.Equal("", AccountServiceStatus.LocalPassword);
        // Ready without a single engine step: with a configured address there is no embedded
        // service to wait for.
        Assert.Equal(ServiceAvailability.Ready, AccountServiceStatus.Availability);
        Assert.False(File.Exists(LocalAccount.PathIn(data.Path)));
    }

    /// <summary>
    /// The cases fail for different reasons: 12x is no number, -5 is whole but negative, and 1.5
    /// has a fraction.
    /// </summary>
    [Theory]
    [InlineData("12x")]
    [InlineData("-5")]
    [InlineData("1.5")]
    public void A_starting_balance_that_is_not_a_whole_number_of_coins_is_refused(string balance)
    {
        using var data = new TempFolder();

        var (link, error) = AccountServiceLink.Connect(Settings((AccountServiceLink.StartingBalanceKey, balance)), data.Path, new Engine());

        Assert.Null(link);
        // The error must name the setting, so that the user knows which value to correct. The
        // refusal also comes before the password file is written.
        Assert.Contains(AccountServiceLink.StartingBalanceKey, error);
        Assert.False(File.Exists(LocalAccount.PathIn(data.Path)));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_password_file_others_could_read_is_made_private_and_one_that_holds_no_account_is_set_aside()
    {
        Skip.If(OperatingSystem.IsWindows(), "File modes are a Unix matter.");
        using var data = new TempFolder();
        var file = LocalAccount.PathIn(data.Path);
        File.WriteAllText(file, """{"email":"ann@quorvel.local","name":"Ann","password":"kept-password-1"}""");
        // Mode 0644, which the load has to narrow to 0600 while keeping the account and adding a
        // warning.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var warnings = new List<string>();

        var (kept, created, problem) = LocalAccount.LoadOrCreate(data.Path, "ann", warnings.Add);

        Assert.Null(problem);
        Assert.False(created);
        Assert.Equal(new LocalAccount("ann@quorvel.local", "Ann", "kept-password-1"), kept);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(warnings, w => w.Contains("readable only by you", StringComparison.Ordinal));

        // Overwriting keeps the file's private mode, so only the content is at fault in this
        // second load.
        File.WriteAllText(file, "not an account");
        var (fresh, madeNew, _) = LocalAccount.LoadOrCreate(data.Path, "ann", warnings.Add);

        Assert.True(madeNew);
        Assert.NotEqual("kept-password-1", fresh!.Password);
        // The bad content is renamed and not thrown away, and one failed load leaves exactly one
        // such copy.
        Assert.Single(Directory.GetFiles(data.Path, LocalAccount.FileName + ".unreadable-*"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// The name keeps spaces and accents and gets a capital first letter, while the address is
    /// lower case and drops what is not plain: "Bo Smith" gives bosmith and "élodie" gives lodie. A
    /// login name of only blanks and control characters leaves nothing, so Player is used.
    /// </summary>
    [Theory]
    [InlineData("ann", "Ann", "ann@quorvel.local")]
    [InlineData("Bo Smith", "Bo Smith", "bosmith@quorvel.local")]
    [InlineData("  \u0007", "Player", "player@quorvel.local")]
    [InlineData("élodie", "Élodie", "lodie@quorvel.local")]
    public void The_account_is_named_after_the_login_name(string login, string name, string email)
    {
        var account = LocalAccount.New(login);

        Assert.Equal(name, account.Name);
        Assert.Equal(email, account.Email);
        // The password does not follow from the login name: two accounts made for the same name
        // differ.
        Assert.NotEqual(account.Password, LocalAccount.New(login).Password);
        // An existing suffix is replaced, not extended: ann-2 with suffix 3 becomes ann-3 and not
        // ann-2-3.
        Assert.Equal("ann-3@quorvel.local", new LocalAccount("ann-2@quorvel.local", "Ann", "p").WithSuffix(3).Email);
    }
}
