/*
 * Starts one PostgreSQL server per test process and creates databases on it. The first GetAsync
 * call runs StartAsync, and later callers await the same task. StartAsync finds the binaries,
 * prepares a folder, runs initdb and pg_ctl, and registers Stop for process exit. A setup step
 * that reports failure yields an instance with SkipReason set, so callers must check that before
 * calling CreateDatabaseAsync.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>
/// One throwaway PostgreSQL cluster for the whole test run, started on first use from the installed
/// binaries (/usr/lib/postgresql/*/bin), listening on 127.0.0.1 only, in a temporary folder, and
/// stopped when the test process exits. initdb refuses to run as root, so as root the cluster runs
/// as the unprivileged "postgres" account. Where it cannot be started, <see cref="SkipReason"/> says why.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartAsync);

    private readonly string pgCtl;
    private readonly string root;
    private readonly string dataDir;
    private readonly bool asPostgres;

    /// <summary>
    /// Null means the server is running; otherwise AdminConnectionString is empty and no database
    /// can be created.
    /// </summary>
    public string? SkipReason { get; private init; }
    public string AdminConnectionString { get; private init; } = "";

    private PostgresCluster(string pgCtl, string root, bool asPostgres)
    {
        this.pgCtl = pgCtl;
        this.root = root;
        dataDir = Path.Combine(root, "data");
        this.asPostgres = asPostgres;
    }

    public static Task<PostgresCluster> GetAsync() => Shared.Value;

    /// <summary>A new empty database of the shared cluster, with its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The prefix and 32 hex digits make 40 characters, within PostgreSQL's 63-byte limit for
        // names. CREATE DATABASE takes no parameters, so the name has to go into the text.
        var name = "quorvel_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(AdminConnectionString))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", conn); // name is generated here, never input
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, MaxPoolSize = 40 }.ToString();
    }

    private static async Task<PostgresCluster> StartAsync()
    {
        // Folder names are compared as numbers, so 16 comes before 9, which text order would
        // reverse; a name that is not a number counts as 0. The first folder holding both programs
        // wins.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin"))
                .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            : null;
        if (bin is null) return Skipped("PostgreSQL binaries not found under /usr/lib/postgresql/*/bin; install the postgresql package to run the PostgreSQL suite.");

        var asPostgres = Environment.UserName == "root";
        if (asPostgres && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser") && !File.Exists("/usr/bin/runuser"))
            return Skipped("Running as root without runuser; cannot start PostgreSQL as an unprivileged account.");

        RemoveStaleClusters();
        // The folder also holds the server's Unix socket, and the system limits the length of a
        // socket path, so the name is kept to 12 hex digits.
        var root = Path.Combine(Path.GetTempPath(), "quorvel-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var cluster = new PostgresCluster(Path.Combine(bin, "pg_ctl"), root, asPostgres) { AdminConnectionString = "" };
        if (asPostgres)
        {
            // Runs as root, not as postgres, because giving a folder away needs root. Without it
            // initdb could not create the data folder inside.
            var (chownCode, chownOut) = await RunAsync("chown", ["postgres:postgres", root], asUser: false);
            if (chownCode != 0) return Skipped("Cannot hand the cluster folder to the postgres account: " + chownOut);
        }

        var port = FreePort();
        // With trust authentication the connection string needs no password; its user name must
        // match the one given to -U.
        var (code, output) = await cluster.RunAsync(Path.Combine(bin, "initdb"), ["-D", cluster.dataDir, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync"]);
        if (code != 0) return Skipped("initdb failed: " + output);
        // The data is thrown away after the run, so the settings that protect it in a crash are
        // off. The socket goes into root, which the server's account can write to. The log file
        // given to pg_ctl matters too: a server that kept the redirected output open would leave
        // RunAsync reading without end.
        var settings = $"-c listen_addresses=127.0.0.1 -p {port} -k {root} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=600";
        (code, output) = await cluster.RunAsync(cluster.pgCtl, ["-D", cluster.dataDir, "-l", Path.Combine(root, "server.log"), "-o", settings, "-w", "-t", "60", "start"]);
        // With -w, pg_ctl waits up to 60 seconds for the server to be ready, so code 0 means it
        // can be connected to.
        if (code != 0) return Skipped("pg_ctl start failed: " + output);

        // Registered only once the server runs. The connection string is init-only, so a second
        // instance carries it; both share the same folder, and stopping through the first one
        // stops the server.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return new PostgresCluster(cluster.pgCtl, root, asPostgres)
        {
            AdminConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false",
        };
    }

    private void Stop()
    {
        try
        {
            // The exit handler is synchronous, so this blocks until the server is down. Immediate
            // mode skips the clean shutdown, which data about to be deleted does not need.
            RunAsync(pgCtl, ["-D", dataDir, "-m", "immediate", "-w", "stop"]).GetAwaiter().GetResult();
            for (var attempt = 0; attempt < 5 && Directory.Exists(root); attempt++)
            {
                // The server may still be removing its socket files while the folder goes.
                try { Directory.Delete(root, recursive: true); } catch (IOException) { Thread.Sleep(50); }
            }
        }
        catch (Exception)
        {
            // Best effort at exit; the folder is under the temporary directory.
        }
    }

    /// <summary>Folders of earlier runs whose server is no longer running.</summary>
    private static void RemoveStaleClusters()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "quorvel-pg-*"))
        {
            // PostgreSQL keeps this file while it runs, so a folder that has it may belong to
            // another test run and is left alone.
            if (File.Exists(Path.Combine(dir, "data", "postmaster.pid"))) continue;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Has no folder or program path; nothing registers Stop for such an instance.
    /// </summary>
    private static PostgresCluster Skipped(string reason) => new("", "", false) { SkipReason = reason };

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener has to stop before the server can
        // bind the same one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private Task<(int, string)> RunAsync(string file, string[] args) => RunAsync(file, args, asPostgres);

    private static async Task<(int, string)> RunAsync(string file, string[] args, bool asUser)
    {
        var psi = new ProcessStartInfo(asUser ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The double dash ends runuser's own options, so that those in args, such as -D, reach the
        // program.
        if (asUser) foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both reads start before the wait; a child that fills an unread pipe would block and
            // never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            return (p.ExitCode, (await stdout + await stderr).Trim());
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // A program that cannot be started gives -1, so callers handle it like any other
            // non-zero exit code.
            return (-1, ex.Message);
        }
    }
}
