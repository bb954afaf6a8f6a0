namespace Quorvel.Server.Configuration;

/// <summary>Where the service keeps its data.</summary>
public sealed class DatabaseOptions
{
    public const string Section = "Database";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>
    /// For SQLite a connection string ("Data Source=/path/quorvel.db") or a plain file path; empty
    /// means quorvel.db in the user's local data folder. For PostgreSQL an Npgsql connection string.
    /// </summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Most write transactions the SQLite writer commits together.</summary>
    public int SqliteWriteBatch { get; set; } = 64;

    internal bool IsPostgres => string.Equals(Provider, "postgres", StringComparison.OrdinalIgnoreCase)
        || string.Equals(Provider, "postgresql", StringComparison.OrdinalIgnoreCase);

    internal bool IsSqlite => string.Equals(Provider, "sqlite", StringComparison.OrdinalIgnoreCase);

    internal static string DefaultSqlitePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quorvel", "quorvel.db");
}
