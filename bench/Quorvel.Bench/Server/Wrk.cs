/*
 * Load-tests an HTTP endpoint by generating a Lua script for wrk and parsing what that script
 * prints. WriteScript must come first, as its returned file path is the script argument of
 * RunAsync. The script's done function writes one line starting with "WRK " and seven whole
 * numbers, and RunAsync turns that line into a Result. The two methods therefore share a format: a
 * field added, removed or moved in one must change in the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvel.Bench.Server;

/// <summary>
/// Runs wrk against one endpoint with a fixed list of POST requests (one per account, sent in turn),
/// and reads its own summary line: requests, duration, p50/p99/max latency, errors.
/// </summary>
internal static class Wrk
{
    public sealed record Result(long Requests, TimeSpan Duration, double P50Ms, double P99Ms, double MaxMs, long SocketErrors, long StatusErrors)
    {
        /// <summary>
        /// Divides by the duration wrk measured, not the one asked for, which RunAsync rounds up to
        /// whole seconds.
        /// </summary>
        public double PerSecond => Requests / Duration.TotalSeconds;
    }

    public static bool Available() => File.Exists("/usr/bin/wrk") || File.Exists("/usr/local/bin/wrk");

    /// <summary>A Lua script sending each (authorization, body) in turn, each wrk thread from its own starting point.</summary>
    public static string WriteScript(string dir, string name, string path, IReadOnlyList<(string? Token, string Body)> requests)
    {
        var lua = new StringBuilder();
        lua.AppendLine("local list = {");
        foreach (var (token, body) in requests)
            lua.Append("  { ").Append(Quote(token ?? "")).Append(", ").Append(Quote(body)).AppendLine(" },");
        lua.AppendLine("}");
        lua.AppendLine(CultureInfo.InvariantCulture, $"local path = {Quote(path)}");
        // The init function formats the requests once per thread, so request only picks one by
        // index. Lua lists start at 1, hence the step i % #reqs + 1: with three requests, 1 goes
        // to 2 and 3 back to 1. The list needs at least one entry for math.random to have a range.
        lua.AppendLine(
            """
            local reqs = {}
            local i = 0
            function init(args)
              for k, r in ipairs(list) do
                local h = { ["Content-Type"] = "application/x-www-form-urlencoded" }
                if r[1] ~= "" then h["Authorization"] = "Bearer " .. r[1] end
                reqs[k] = wrk.format("POST", path, h, r[2])
              end
              i = math.random(#reqs)
            end
            function request()
              i = i % #reqs + 1
              return reqs[i]
            end
            function done(summary, latency, requests)
              local e = summary.errors
              io.write(string.format("WRK %d %d %d %d %d %d %d\n", summary.requests, summary.duration,
                latency:percentile(50), latency:percentile(99), latency.max, e.connect + e.read + e.write + e.timeout, e.status))
            end
            """);
        var file = Path.Combine(dir, name + ".lua");
        File.WriteAllText(file, lua.ToString());
        return file;
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; the other way round, the backslashes
    /// added for the quotes would be doubled too. For example, a"b becomes "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    public static async Task<Result> RunAsync(Uri baseUri, string script, int threads, int connections, TimeSpan duration)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // wrk gets whole seconds, rounded up: 2.5 seconds is passed as "3s". A request unanswered
        // after ten seconds counts as a timeout, which ends up in SocketErrors.
        foreach (var a in new[]
                 {
                     "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", ((int)Math.Ceiling(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture) + "s", "--timeout", "10s",
                     "-s", script, baseUri.ToString(),
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        var text = await output;
        // wrk prints its own report to the same stream, so the line is found by its prefix.
        // Without one, both streams go into the exception, as they hold the reason.
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("WRK ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("wrk gave no summary: " + text + await error);
        // Skipping the "WRK" tag leaves the numbers in the order of the script's format string.
        // Times arrive in microseconds, so a median of 1500 becomes 1.5 ms.
        var f = line.Split(' ').Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Result(f[0], TimeSpan.FromMicroseconds(f[1]), f[2] / 1000.0, f[3] / 1000.0, f[4] / 1000.0, f[5], f[6]);
    }
}
