using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Bench.Server.Cluster;

/// <summary>
/// One instance of the built service as its own process, on 127.0.0.1 at a fixed port, configured
/// through QUORVEL_ environment variables. It can be killed with SIGKILL and started again on the
/// same port, as a crashed instance would be by its supervisor.
/// </summary>
internal sealed class ServiceProcess(string serviceDll, int index, IReadOnlyDictionary<string, string> settings) : IAsyncDisposable
{
    private Process? process;

    /// <summary>The port it listens on; a new one when another program took the old one meanwhile.</summary>
    public int Port { get; private set; } = FreePort();

    public Uri ApiBase => new($"http://127.0.0.1:{Port}/index.php/api/");

    public int Index => index;

    public int Starts { get; private set; }

    /// <summary>Starts the process and returns once it answers /health and is still running a moment later.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (attempt > 0) Port = FreePort();
            if (await TryStartAsync(ct)) return;
            if (attempt == 3) throw new InvalidOperationException($"instance {index} could not start");
        }
    }

    private async Task<bool> TryStartAsync(CancellationToken ct)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(serviceDll);
        psi.Environment["QUORVEL_Server__Urls"] = $"http://127.0.0.1:{Port}";
        psi.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{Port}";
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        foreach (var (k, v) in settings) psi.Environment["QUORVEL_" + k.Replace(":", "__", StringComparison.Ordinal)] = v;
        this.process?.Dispose();
        var process = this.process = Process.Start(psi) ?? throw new InvalidOperationException("the service did not start");
        // Drain its output so a chatty instance never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine($"[instance {index}] {line}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Starts++;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            ct.ThrowIfCancellationRequested();
            if (process.HasExited) return false;
            try
            {
                using var reply = await http.GetAsync($"http://127.0.0.1:{Port}/health", ct);
                if (reply.StatusCode == HttpStatusCode.OK)
                {
                    // Another program may hold the port: then this process fails to bind and exits.
                    await Task.Delay(TimeSpan.FromSeconds(3), ct);
                    return !process.HasExited;
                }
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { }
            await Task.Delay(100, ct);
        }
        process.Kill();
        return false;
    }

    /// <summary>SIGKILL: no shutdown, no flushing, requests in flight are cut.</summary>
    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: false);
            p.WaitForExit(10_000);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill();
            await p.WaitForExitAsync();
        }
        process?.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
