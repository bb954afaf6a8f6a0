using System.Data.Common;

namespace Quorvel.Server.Data;

/// <summary>
/// The one path to the database. Reads run on their own pooled connection; a write runs inside one
/// transaction and is acknowledged only after its commit. Work that finds a rule broken throws
/// <see cref="RefusalException"/>, which undoes everything the work did.
/// </summary>
internal interface IStore : IAsyncDisposable
{
    Task MigrateAsync(CancellationToken ct);

    Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct);

    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Notifications between the instances sharing the database (PostgreSQL); null where there is only one process writing (SQLite).</summary>
    PostgresListener? Listener { get; }

    /// <summary>
    /// Raised (SQLite) soon after another process committed to the database, such as the accounts
    /// command run beside the service; on PostgreSQL instances tell each other through <see cref="Listener"/>.
    /// </summary>
    event Action? WrittenElsewhere;
}
