/*
 * Runs the service's command line and checks exit codes, messages and the address it listens on.
 * Help and refusal cases call ServiceCommandLine in this process through RunAsync, which captures
 * both writers and answers environment lookups from a dictionary. The listening test needs a real
 * host, so it starts the built DLL through ServiceProcess, polls /health until it answers, and
 * then reads the collected output. That child must be stopped before its temporary database
 * directory is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Server.Tests;

/// <summary>The service program's command line: help, refused values, and where it listens.</summary>
public sealed class ServiceCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "--urls <URLS>", "--verbose", "accounts" })]
    [InlineData(new[] { "accounts", "--help" }, new[] { "add ", "list ", "set-coins ", "disable ", "enable " })]
    [InlineData(new[] { "accounts", "add", "-h" }, new[] { "--email <EMAIL>", "--name <NAME>", "--coins <COINS>" })]
    [InlineData(new[] { "accounts", "set-coins", "--help" }, new[] { "--email <EMAIL>", "--coins <COINS>" })]
    public async Task Help_prints_each_option_on_one_line_and_exits_0(string[] args, string[] expected)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n');
        // Trailing spaces are trimmed from the expected text, so "add " looks for a line beginning
        // with "add"; Assert.Single fails both when no line matches and when two do.
        foreach (var e in expected)
        {
            // The name and its description share the line.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(e.TrimEnd(), StringComparison.Ordinal));
            // Two or more blanks between visible characters are the gap between the name column
            // and the description, so a name alone on its line fails.
            Assert.Matches(@"\S\s{2,}\S", line);
        }
    }

    [Theory]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:1" }, "is not a listen address")]
    [InlineData(new[] { "--urls", "127.0.0.1:5080" }, "is not a listen address")]
    [InlineData(new[] { "--Database:Provider=mysql" }, "Database:Provider takes sqlite or postgres, not 'mysql'")]
    [InlineData(new[] { "--Database:Provider", "postgres" }, "Database:ConnectionString must be set")]
    [InlineData(new[] { "--Wheel:RoundSeconds=soon" }, "Wheel")]
    [InlineData(new[] { "--nope" }, "--nope")]
    [InlineData(new[] { "accounts" }, "add, list, set-coins, disable, enable")]
    [InlineData(new[] { "accounts", "frobnicate" }, "frobnicate")]
    [InlineData(new[] { "accounts", "add", "--email", "a@b.test" }, "--name")]
    [InlineData(new[] { "accounts", "set-coins", "--email", "a@b.test", "--coins", "-3" }, "--coins takes a whole number from 0")]
    public async Task Bad_values_are_refused_before_anything_starts(string[] args, string message)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // A refusal also has to point the user to the help.
        Assert.Contains("--help", error);
        Assert.DoesNotContain("Now listening", output + error);
    }

    [Fact]
    public async Task ASPNETCORE_URLS_is_read_when_no_urls_option_is_given()
    {
        // A bad address from the environment is refused like one from the command line, which shows it was read.
        var (code, _, error) = await RunAsync([], new Dictionary<string, string?> { ["ASPNETCORE_URLS"] = "nonsense" });
        Assert.Equal(2, code);
        Assert.Contains("'nonsense' is not a listen address", error);
        // --urls wins over it.
        (code, _, error) = await RunAsync(["--urls", "gopher://x"], new Dictionary<string, string?> { ["ASPNETCORE_URLS"] = "nonsense" });
        // Both addresses are bad, so the one quoted in the error shows which source was used.
        Assert.Contains("'gopher://x'", error);
        Assert.DoesNotContain("nonsense", error);
    }

    /// <summary>
    /// The flag asks for a competing Server:Urls setting as well, which is done just for the --urls
    /// case to prove precedence.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new() { { "--urls", true }, { "ASPNETCORE_URLS", false }, { "Server:Urls", false } };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task The_service_listens_where_it_is_told_and_logs_its_database_but_not_each_request(string how, bool alsoSetting)
    {
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-urls-" + Guid.NewGuid().ToString("N"));
        // The null makes Start remove an ASPNETCORE_URLS inherited from the machine running the
        // tests, which could otherwise decide the address. A double underscore in a variable name
        // stands for the colon in a .NET configuration key.
        var env = new Dictionary<string, string?> { ["QUORVEL_Database__ConnectionString"] = Path.Combine(dir, "q.db"), ["ASPNETCORE_URLS"] = null };
        var args = new List<string>();
        switch (how)
        {
            case "--urls": args.AddRange(["--urls", url]); break;
            case "ASPNETCORE_URLS": env["ASPNETCORE_URLS"] = url; break;
            default: env["QUORVEL_Server__Urls"] = url; break;
        }
        // A setting elsewhere loses to the explicit option.
        if (alsoSetting) env["QUORVEL_Server__Urls"] = $"http://127.0.0.1:{FreePort()}";

        using var service = ServiceProcess.Start(args, env);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var up = false;
            // A refused connection costs one 200 ms wait, so 150 tries give about 30 seconds to
            // start; a process that has exited ends the loop early.
            for (var i = 0; i < 150 && !up && !service.Process.HasExited; i++)
            {
                try { up = (await http.GetAsync(url + "/health")).StatusCode == HttpStatusCode.OK; }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { await Task.Delay(200); }
            }
            Assert.True(up, "the service never answered at " + url + ": " + service.Output);
            // Output arrives asynchronously, so a request log line gets time to show up before its
            // absence is checked.
            await Task.Delay(300);
            Assert.Contains("Database: SQLite file " + Path.Combine(dir, "q.db"), service.Output);
            // At least one /health request has been answered by now, so a log of requests would
            // contain the path.
            Assert.DoesNotContain("/health", service.Output);
        }
        finally
        {
            // The child has the database open, so it must be gone before the directory is deleted.
            service.Stop();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is closed on return so that the
    /// service can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Standard input is empty, and a variable missing from env reads as null, so the lookup does
    /// not depend on the machine's own environment.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(string[] args, IDictionary<string, string?>? env = null)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServiceCommandLine.RunAsync(args, new StringReader(""), output, error, k => env is not null && env.TryGetValue(k, out var v) ? v : null);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The service program in a process of its own, its output collected.</summary>
    private sealed class ServiceProcess : IDisposable
    {
        private readonly StringBuilder output = new();

        private ServiceProcess(Process p) => Process = p;

        public Process Process { get; }
        /// <summary>
        /// The two stream readers append from other threads, so reads and writes of the builder
        /// take the same lock.
        /// </summary>
        public string Output { get { lock (output) return output.ToString(); } }

        public static ServiceProcess Start(IEnumerable<string> args, IDictionary<string, string?> env)
        {
            // Redirecting streams and changing the child's environment both require
            // UseShellExecute to be off.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
            var s = new ServiceProcess(System.Diagnostics.Process.Start(psi)!);
            // Handlers are attached before reading begins so no line is lost, and both streams are
            // drained so the child cannot block on a full pipe.
            s.Process.OutputDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
            s.Process.ErrorDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
            s.Process.BeginOutputReadLine();
            s.Process.BeginErrorReadLine();
            return s;
        }

        public void Stop()
        {
            // The test stops the service in its finally block and Dispose stops it again; this
            // check makes the second call do nothing.
            if (Process.HasExited) return;
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Stop();
            Process.Dispose();
        }
    }
}
