using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorvel.Server.Data;

/// <summary>
/// A statement of the SQLite writer's busiest path run through SQLite's own calls on the
/// connection's handle: values bound by position (the order of its parameter names, each written
/// "@name" in the text), integer columns read as they are, with no command, data reader or boxed
/// value in between. On a connection that keeps its statements (<see cref="Statement.KeepOn"/>)
/// it is prepared once and kept with them; on any other it is prepared for one run and finalized
/// after it. The caller's transaction is the connection's own: the statement runs inside whatever
/// the connection has begun.
/// </summary>
internal sealed class SqliteDirect(string sql, params string[] parameterNames)
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<SqliteDirect, Prepared>> Kept = new();

    public string Text => sql;

    internal static void KeepOn(SqliteConnection conn) => Kept.AddOrUpdate(conn, []);

    internal static void ForgetOn(SqliteConnection conn)
    {
        if (!Kept.TryGetValue(conn, out var statements)) return;
        foreach (var p in statements.Values) p.Handle.Dispose();
        Kept.Remove(conn);
    }

    /// <summary>The statement ready to bind and step on the connection; dispose the run when done with its rows.</summary>
    public Run Start(SqliteConnection conn)
    {
        if (Kept.TryGetValue(conn, out var statements))
        {
            if (!statements.TryGetValue(this, out var kept))
            {
                kept = Prepare(conn, persistent: true);
                statements.Add(this, kept);
            }
            return new Run(conn.Handle!, kept, keep: true);
        }
        return new Run(conn.Handle!, Prepare(conn, persistent: false), keep: false);
    }

    private Prepared Prepare(SqliteConnection conn, bool persistent)
    {
        var db = conn.Handle ?? throw new InvalidOperationException("The connection is not open.");
        var rc = raw.sqlite3_prepare_v3(db, sql, persistent ? raw.SQLITE_PREPARE_PERSISTENT : 0u, out var stmt, out _);
        if (rc != raw.SQLITE_OK) throw Failure(db, rc);
        var indexes = new int[parameterNames.Length];
        for (var i = 0; i < indexes.Length; i++)
        {
            indexes[i] = raw.sqlite3_bind_parameter_index(stmt, "@" + parameterNames[i]);
            if (indexes[i] == 0)
            {
                stmt.Dispose();
                throw new ArgumentException($"The statement has no parameter @{parameterNames[i]}.");
            }
        }
        if (raw.sqlite3_bind_parameter_count(stmt) != indexes.Length)
        {
            stmt.Dispose();
            throw new ArgumentException("The statement takes other parameters than it names.");
        }
        return new Prepared(stmt, indexes);
    }

    private static SqliteException Failure(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));

    internal sealed record Prepared(sqlite3_stmt Handle, int[] Indexes);

    /// <summary>One run of the statement: bind every parameter, step, read the row's columns, dispose.</summary>
    public readonly struct Run : IDisposable
    {
        private readonly sqlite3 db;
        private readonly Prepared prepared;
        private readonly bool keep;

        internal Run(sqlite3 db, Prepared prepared, bool keep)
        {
            this.db = db;
            this.prepared = prepared;
            this.keep = keep;
        }

        public Run Bind(int parameter, long value)
        {
            Check(raw.sqlite3_bind_int64(prepared.Handle, prepared.Indexes[parameter], value));
            return this;
        }

        public Run Bind(int parameter, long? value)
        {
            Check(value is { } v ? raw.sqlite3_bind_int64(prepared.Handle, prepared.Indexes[parameter], v) : raw.sqlite3_bind_null(prepared.Handle, prepared.Indexes[parameter]));
            return this;
        }

        public Run Bind(int parameter, string value)
        {
            Check(raw.sqlite3_bind_text(prepared.Handle, prepared.Indexes[parameter], value));
            return this;
        }

        /// <summary>Runs the statement to its next row: true with a row to read, false when it is done.</summary>
        public bool Step()
        {
            var rc = raw.sqlite3_step(prepared.Handle);
            if (rc == raw.SQLITE_ROW) return true;
            if (rc == raw.SQLITE_DONE) return false;
            var failure = Failure(db, rc);
            raw.sqlite3_reset(prepared.Handle);
            throw failure;
        }

        public long Int64(int column) => raw.sqlite3_column_int64(prepared.Handle, column);

        public long? Int64OrNull(int column) =>
            raw.sqlite3_column_type(prepared.Handle, column) == raw.SQLITE_NULL ? null : raw.sqlite3_column_int64(prepared.Handle, column);

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) throw Failure(db, rc);
        }

        /// <summary>Resets a kept statement for its next run (its values are bound anew then), finalizes any other.</summary>
        public void Dispose()
        {
            if (keep) raw.sqlite3_reset(prepared.Handle);
            else prepared.Handle.Dispose();
        }
    }
}
