/*
 * Turns a QuorvelServerOptions into a web application that is configured but not yet started.
 * Build layers the configuration, registers the services, then adds the middleware and the
 * endpoints. PrepareStoreAsync has to run on the result before it serves, since it migrates the
 * store's schema. ReadConfiguration yields settings from the same sources without building
 * anything, because both paths go through AddSources, so settings can be checked before Build uses
 * them.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Quorvel.Server.Accounts;
using Quorvel.Server.Api;
using Quorvel.Server.Coins;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;
using Quorvel.Server.Wheel;

namespace Quorvel.Server;

/// <summary>Builds the web application: configuration, services, pipeline and endpoints.</summary>
internal static class ServerApp
{
    /// <summary>
    /// The configuration provider strips this prefix and reads a double underscore as a colon, so
    /// QUORVEL_Server__Urls sets Server:Urls.
    /// </summary>
    public const string EnvironmentPrefix = "QUORVEL_";
    /// <summary>Set by --verbose: every request and the diagnostic lines on the console.</summary>
    public const string VerboseKey = "Logging:Verbose";

    public static WebApplication Build(QuorvelServerOptions options)
    {
        // The content root is the program's own directory, so it does not depend on the directory
        // the service is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.AddQuorvelConfiguration(options);
        builder.AddQuorvelServices(options);
        var app = builder.Build();
        app.UseQuorvelPipeline();
        app.MapHealth();
        app.MapAccountApi();
        app.MapWheelApi();
        app.MapMasterApi();
        app.MapPushApi();
        return app;
    }

    /// <summary>appsettings.json beside the program, then QUORVEL_ environment variables, then the command line, then the host's own settings.</summary>
    private static void AddQuorvelConfiguration(this WebApplicationBuilder builder, QuorvelServerOptions options)
    {
        var config = builder.Configuration;
        // CreateBuilder has already added its default sources. Without clearing them, unprefixed
        // environment variables would count as settings too, and ReadConfiguration would no longer
        // see the same values as Build.
        config.Sources.Clear();
        AddSources(config, options);
    }

    /// <summary>The settings the service would start with, to check them before it does.</summary>
    public static IConfiguration ReadConfiguration(QuorvelServerOptions options)
    {
        var config = new ConfigurationManager();
        AddSources(config, options);
        return config;
    }

    /// <summary>
    /// A later source overrides an earlier one key by key: with Server:Urls in both
    /// appsettings.json and options.Settings, the value from options.Settings wins. Keep the order,
    /// since callers rely on Settings having the last word.
    /// </summary>
    private static void AddSources(IConfigurationBuilder config, QuorvelServerOptions options)
    {
        if (options.UseSettingsFile)
            config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        config.AddEnvironmentVariables(EnvironmentPrefix);
        config.AddCommandLine(options.Args);
        config.AddInMemoryCollection(options.Settings);
    }

    private static void AddQuorvelServices(this WebApplicationBuilder builder, QuorvelServerOptions options)
    {
        var config = builder.Configuration;
        var services = builder.Services;
        // The container resolves a single service to its last registration, so this one replaces
        // the host's default lifetime.
        if (!options.HandleSignals) services.AddSingleton<IHostLifetime, HostedInsideLifetime>();
        services.Configure<DatabaseOptions>(config.GetSection(DatabaseOptions.Section));
        services.Configure<AuthOptions>(config.GetSection(AuthOptions.Section));
        services.Configure<WheelOptions>(config.GetSection(WheelOptions.Section));
        services.Configure<GameOptions>(config.GetSection(GameOptions.Section));
        services.Configure<ClientOptions>(config.GetSection(ClientOptions.Section));
        // Get returns null when the section is absent, hence the defaults. These values are bound
        // directly because they are needed below, before the container that serves IOptions
        // exists.
        var server = config.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        var limits = config.GetSection(RateLimitOptions.Section).Get<RateLimitOptions>() ?? new RateLimitOptions();

        builder.Logging.ClearProviders();
        // A caller's own logging setup takes over completely: the verbose key is then not looked
        // at and no console logger is added here.
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else if (config.GetValue<bool>(VerboseKey)) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Debug);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.UseUrls(server.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = server.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = server.MaxFieldLength;
            f.ValueCountLimit = server.MaxFieldCount;
            f.KeyLengthLimit = 256;
            f.MultipartBodyLengthLimit = server.MaxRequestBodyBytes;
        });

        Sql.Init();
        // One clock instance is registered under both types, so the instant RequestTime fixes
        // through RequestClock is held by the same object that services receive as TimeProvider.
        // Two instances would break that link.
        var clock = new RequestClock(options.Clock ?? TimeProvider.System);
        services.AddSingleton(clock);
        services.AddSingleton<TimeProvider>(clock);
        services.AddSingleton<IStore>(sp => StoreFactory.Create(
            sp.GetRequiredService<IOptions<DatabaseOptions>>().Value, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Store")));
        services.AddSingleton<Passwords>();
        services.AddSingleton<TokenCache>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<AccountAdmin>();
        services.AddSingleton<WheelSchedule>();
        services.AddSingleton<WheelService>();
        services.AddSingleton<CoinService>();
        services.AddSingleton<CallerAccess>();
        services.AddSingleton<IdempotentReplies>();
        services.AddSingleton<Push.PushHub>();
        services.AddQuorvelRateLimits(limits, config.GetSection(DatabaseOptions.Section).Get<DatabaseOptions>() ?? new DatabaseOptions());
        services.AddQuorvelForwardedHeaders(server);
    }

    /// <summary>
    /// Order matters, as each middleware wraps those added after it. RequestTime comes first so
    /// that the rest runs with the instant already fixed. RequestLog sits outside ErrorReplies, so
    /// the status it logs is the one left once ErrorReplies has finished.
    /// </summary>
    private static void UseQuorvelPipeline(this WebApplication app)
    {
        app.UseMiddleware<RequestTime>();
        app.UseQuorvelForwardedHeaders();
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<ErrorReplies>();
    }

    /// <summary>Opens the database and brings its schema up to date; call before serving.</summary>
    public static async Task PrepareStoreAsync(this WebApplication app, CancellationToken ct = default)
    {
        var auth = app.Services.GetRequiredService<IOptions<AuthOptions>>().Value;
        // A low count only warns; the start goes on with the configured value.
        if (auth.PasswordIterations < 210_000)
            app.Logger.LogWarning("Auth:PasswordIterations is {Iterations}, below the 210000 recommended for production", auth.PasswordIterations);
        var database = app.Services.GetRequiredService<IOptions<DatabaseOptions>>().Value;
        app.Logger.LogInformation("Database: {Where}", DescribeDatabase(database));
        await app.Services.GetRequiredService<IStore>().MigrateAsync(ct);
    }

    /// <summary>Where the data lives, for the log: the SQLite file, or PostgreSQL's host and database (never its password).</summary>
    public static string DescribeDatabase(DatabaseOptions database)
    {
        // The connection string builders throw ArgumentException on text they cannot parse. The
        // fallback then names just the provider, so the raw string, which may hold a password,
        // stays out of the log.
        try
        {
            if (database.IsPostgres)
            {
                var b = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString);
                return $"PostgreSQL database '{b.Database}' on {b.Host}:{b.Port} as '{b.Username}'";
            }
            var cs = database.ConnectionString.Trim();
            // A blank string means the default file, text with '=' is parsed as a connection
            // string, and anything else is taken as the path itself: "Data Source=data/q.db" and
            // "data/q.db" both give data/q.db, made absolute below.
            var path = cs.Length == 0 ? DatabaseOptions.DefaultSqlitePath()
                : cs.Contains('=', StringComparison.Ordinal) ? new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs).DataSource : cs;
            return "SQLite file " + Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            return $"{database.Provider} (connection string not readable)";
        }
    }
}
