/*
 * Creates, starts and removes a PostgreSQL cluster by running its own command-line tools as child
 * processes. StartAsync picks the binaries, makes the folder, reserves a port number, then runs
 * initdb and pg_ctl in that order, and gives null as soon as a step is not possible or exits
 * non-zero. Callers connect through ConnectionString and end with DisposeAsync, which stops the
 * server before deleting its folder. Commands go through RunAsync, which decides which account
 * they run under.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Bench.Server;

/// <summary>
/// A temporary PostgreSQL cluster for one load run: from the installed binaries, on 127.0.0.1 at a
/// free port, in a temporary folder, as the "postgres" account when run as root (initdb refuses
/// root). Durable settings are kept, so the figures are those of a real deployment.
/// </summary>
internal sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string pgCtl;
    private readonly string root;
    private readonly bool asPostgres;

    public string ConnectionString { get; }

    private ThrowawayPostgres(string pgCtl, string root, bool asPostgres, int port)
    {
        this.pgCtl = pgCtl;
        this.root = root;
        this.asPostgres = asPostgres;
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=100";
    }

    public static async Task<ThrowawayPostgres?> StartAsync()
    {
        // Paths are ordered as text, descending, so with folders 15 and 16 the 16 one is tried
        // first; a folder without initdb is passed over.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).OrderDescending()
                .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        if (bin is null) return null;
        var asPostgres = Environment.UserName == "root";
        var root = Path.Combine(Path.GetTempPath(), "quorvel-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        // The folder was just made by root, so it must change owner before initdb, running as
        // postgres, can create "data" in it.
        if (asPostgres && await RunAsync("chown", ["postgres:postgres", root], false) != 0) return null;
        // Port 0 lets the system choose a free port; the listener is closed again so that the
        // server can bind that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var pg = new ThrowawayPostgres(Path.Combine(bin, "pg_ctl"), root, asPostgres, port);
        var data = Path.Combine(root, "data");
        if (await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8"], asPostgres) != 0) return null;
        // The Unix socket goes into the run's own folder too, and 300 connections leave room above
        // the pool limit of 100 in ConnectionString.
        var options = $"-c listen_addresses=127.0.0.1 -p {port} -k {root} -c max_connections=300";
        if (await RunAsync(pg.pgCtl, ["-D", data, "-l", Path.Combine(root, "log"), "-o", options, "-w", "start"], asPostgres) != 0) return null;
        return pg;
    }

    public async ValueTask DisposeAsync()
    {
        // Fast mode disconnects open sessions instead of waiting for them, so pooled connections
        // do not hold up the stop.
        await RunAsync(pgCtl, ["-D", Path.Combine(root, "data"), "-m", "fast", "-w", "stop"], asPostgres);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static async Task<int> RunAsync(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The "--" ends runuser's own options, so that "-D" and the like reach the command.
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full one would block it and the wait
        // would not end. The "-l" log given to pg_ctl matters here as well: a server writing to
        // these pipes would keep them open.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await o;
        await e;
        return p.ExitCode;
    }
}
