using System.Globalization;
using Quorvel.Platform;

namespace Quorvel.Desktop.Logging;

/// <summary>
/// Writes the engine's log to the console's error stream with a time stamp, from
/// <paramref name="minimum"/> up (Info unless --verbose or the logging setting asks for more).
/// </summary>
public static class ConsoleLogSink
{
    public static void Attach(EngineLog log, TextWriter? writer = null, LogLevel minimum = LogLevel.Info)
    {
        var w = writer ?? Console.Error;
        log.Written += e =>
        {
            if (e.Level >= minimum) w.WriteLine(Format(DateTime.Now, e));
        };
    }

    public static string Format(DateTime now, LogEntry e)
    {
        var level = e.Level switch { LogLevel.Debug => "DEBUG", LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {LogScrubber.Scrub(e.Text)}";
    }
}
