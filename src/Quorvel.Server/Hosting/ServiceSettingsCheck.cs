/*
 * Collects everything wrong with the settings as readable lines, so an operator can correct them
 * in one go. Problems binds each options section to catch values of the wrong type, then checks
 * the listen addresses and the database choice. An empty list means nothing was found.
 */
using Quorvel.Server.Configuration;

namespace Quorvel.Server;

/// <summary>
/// Checks the settings before the service starts, so a wrong value is named with the values it
/// may take instead of surfacing as a failure at the first request.
/// </summary>
internal static class ServiceSettingsCheck
{
    public static IReadOnlyList<string> Problems(IConfiguration config)
    {
        var problems = new List<string>();
        // Where the result is dropped, binding is done just for its side effect of adding a line
        // when a value does not convert.
        Bind<ServerOptions>(config, ServerOptions.Section, problems);
        var database = Bind<DatabaseOptions>(config, DatabaseOptions.Section, problems);
        Bind<AuthOptions>(config, AuthOptions.Section, problems);
        Bind<WheelOptions>(config, WheelOptions.Section, problems);
        Bind<GameOptions>(config, GameOptions.Section, problems);
        Bind<ClientOptions>(config, ClientOptions.Section, problems);
        Bind<RateLimitOptions>(config, RateLimitOptions.Section, problems);

        // Read from the raw key because binding the section may have failed above. The default
        // applies only when the key is missing; a value such as ";" splits into no parts and is
        // reported.
        var urls = config[$"{ServerOptions.Section}:Urls"] ?? new ServerOptions().Urls;
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) problems.Add("Server:Urls (or --urls, ASPNETCORE_URLS) names no address; give one like http://127.0.0.1:5080");
        foreach (var u in parts)
            if (!IsListenAddress(u))
                problems.Add($"'{u}' is not a listen address: use http://HOST:PORT or https://HOST:PORT (HOST may be * for every interface)");
        // Null means the section is absent or failed to bind, and a failure has already been
        // reported, so both database checks are skipped.
        if (database is not null && !database.IsPostgres && !database.IsSqlite)
            problems.Add($"Database:Provider takes sqlite or postgres, not '{database.Provider}'");
        if (database is { IsPostgres: true } && string.IsNullOrWhiteSpace(database.ConnectionString))
            problems.Add("Database:ConnectionString must be set for the postgres provider");
        return problems;
    }

    /// <summary>What Kestrel accepts as an address: http or https, a host (or * / +), a port.</summary>
    public static bool IsListenAddress(string text)
    {
        var probe = text.Replace("://*", "://any-host", StringComparison.Ordinal).Replace("://+", "://any-host", StringComparison.Ordinal);
        return Uri.TryCreate(probe, UriKind.Absolute, out var u)
            && u.Scheme is "http" or "https"
            && u.AbsolutePath == "/" && string.IsNullOrEmpty(u.Query)
            && !string.IsNullOrEmpty(u.Host);
    }

    /// <summary>
    /// Get throws InvalidOperationException when a value cannot be converted, for example letters
    /// for a number. Turning that into a line lets the remaining sections still be checked.
    /// </summary>
    private static T? Bind<T>(IConfiguration config, string section, List<string> problems) where T : class
    {
        try
        {
            return config.GetSection(section).Get<T>();
        }
        catch (InvalidOperationException ex)
        {
            problems.Add($"{section}: {ex.Message}");
            return null;
        }
    }
}
