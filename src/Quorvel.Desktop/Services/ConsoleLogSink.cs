using System.Globalization;
using Quorvel.Platform;

namespace Quorvel.Desktop.Services;

/// <summary>Writes the engine's log to the console's error stream with a time stamp.</summary>
public static class ConsoleLogSink
{
    public static void Attach(EngineLog log, TextWriter? writer = null)
    {
        var w = writer ?? Console.Error;
        log.Written += e => w.WriteLine(Format(DateTime.Now, e));
    }

    public static string Format(DateTime now, LogEntry e)
    {
        var level = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {e.Text}";
    }
}
