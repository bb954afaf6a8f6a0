using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Quorvel.Server.Data;

/// <summary>
/// One SQL statement with its named parameters (given without "@", written "@name" in the text).
/// On a connection that keeps its statements (<see cref="KeepOn"/>: the SQLite writer) the command is
/// built and prepared once and reused, which spares SQLite parsing and planning it on every write;
/// on any other connection a new command runs each time (PostgreSQL prepares by itself, through
/// automatic preparation).
/// </summary>
internal sealed class Statement(string sql, params string[] parameterNames)
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<Statement, DbCommand>> Kept = new();

    public string Text => sql;

    /// <summary>From now on, statements run on this connection (<see cref="SqliteDirect"/> ones too) are prepared once and kept until it is closed.</summary>
    public static void KeepOn(DbConnection conn)
    {
        Kept.AddOrUpdate(conn, []);
        if (conn is Microsoft.Data.Sqlite.SqliteConnection sqlite) SqliteDirect.KeepOn(sqlite);
    }

    /// <summary>Disposes the statements kept for the connection.</summary>
    public static void ForgetOn(DbConnection conn)
    {
        if (conn is Microsoft.Data.Sqlite.SqliteConnection sqlite) SqliteDirect.ForgetOn(sqlite);
        if (!Kept.TryGetValue(conn, out var commands)) return;
        foreach (var cmd in commands.Values) cmd.Dispose();
        Kept.Remove(conn);
    }

    public async Task<object?> ScalarAsync(DbConnection conn, DbTransaction? tx, params object?[] values)
    {
        var (cmd, kept) = Bind(conn, tx, values);
        try
        {
            // A kept statement runs on the SQLite writer, whose "async" calls complete synchronously anyway.
            var value = kept ? cmd.ExecuteScalar() : await cmd.ExecuteScalarAsync();
            return value is DBNull ? null : value;
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>The first two columns of the first row; both null when there is no row.</summary>
    public async Task<(object? First, object? Second)> RowAsync(DbConnection conn, DbTransaction? tx, params object?[] values)
    {
        var (cmd, kept) = Bind(conn, tx, values);
        try
        {
            await using var reader = kept ? cmd.ExecuteReader() : await cmd.ExecuteReaderAsync();
            if (!(kept ? reader.Read() : await reader.ReadAsync())) return (null, null);
            static object? Value(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetValue(i);
            return (Value(reader, 0), Value(reader, 1));
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    public async Task<int> ExecuteAsync(DbConnection conn, DbTransaction? tx, params object?[] values)
    {
        var (cmd, kept) = Bind(conn, tx, values);
        try
        {
            return kept ? cmd.ExecuteNonQuery() : await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    private (DbCommand Command, bool Kept) Bind(DbConnection conn, DbTransaction? tx, object?[] values)
    {
        if (values.Length != parameterNames.Length)
            throw new ArgumentException($"The statement takes {parameterNames.Length} values, not {values.Length}.", nameof(values));
        DbCommand? cmd = null;
        var keep = Kept.TryGetValue(conn, out var commands);
        if (keep && !commands!.TryGetValue(this, out cmd))
        {
            cmd = Create(conn);
            cmd.Transaction = tx;
            cmd.Prepare();
            commands.Add(this, cmd);
        }
        cmd ??= Create(conn);
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
        return (cmd, keep);
    }

    private DbCommand Create(DbConnection conn)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameterNames)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
