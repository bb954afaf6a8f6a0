using System.Runtime.CompilerServices;

namespace Quorvel.Platform;

/// <summary>How much a line matters; Debug holds the game's fixed diagnostic lines.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(double Time, LogLevel Level, string Text);

/// <summary>
/// The engine's log. Game code writes its fixed diagnostic lines here; the window and the tests
/// attach sinks. The most recent lines are kept for inspection. A line may be written from any
/// thread: lines are kept and handed to the sinks one at a time.
/// </summary>
public sealed class EngineLog
{
    private readonly Queue<LogEntry> recent = new();
    private readonly object gate = new();
    private readonly Func<double> clock;

    public EngineLog(Func<double>? clock = null) => this.clock = clock ?? (() => 0);

    /// <summary>How many recent lines are kept; 0 keeps none.</summary>
    public int Capacity { get; set; } = 2000;

    public event Action<LogEntry>? Written;

    /// <summary>Someone reads the lines (they are kept, or a sink is attached); when false, a line built would be thrown away.</summary>
    public bool IsListening => Capacity > 0 || Written is not null;

    public IReadOnlyCollection<LogEntry> Recent => recent;
    public IEnumerable<string> RecentTexts => recent.Select(e => e.Text);

    /// <summary>A diagnostic line: written to the log file, shown on the console only when asked for.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    // Interpolated lines: formatted only when someone listens.
    public void Debug([InterpolatedStringHandlerArgument("")] ref LogLineHandler line) => WriteHandled(LogLevel.Debug, ref line);
    public void Info([InterpolatedStringHandlerArgument("")] ref LogLineHandler line) => WriteHandled(LogLevel.Info, ref line);
    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLineHandler line) => WriteHandled(LogLevel.Warning, ref line);
    public void Error([InterpolatedStringHandlerArgument("")] ref LogLineHandler line) => WriteHandled(LogLevel.Error, ref line);
    public void Exception(string context, Exception ex) => Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}");

    public void Clear()
    {
        lock (gate) recent.Clear();
    }

    private void WriteHandled(LogLevel level, ref LogLineHandler line)
    {
        if (line.Enabled) Write(level, line.ToStringAndClear());
    }

    /// <summary>One line at the given level.</summary>
    public void Write(LogLevel level, string text)
    {
        if (!IsListening) return;
        var e = new LogEntry(clock(), level, text);
        lock (gate)
        {
            if (Capacity > 0)
            {
                recent.Enqueue(e);
                while (recent.Count > Capacity) recent.Dequeue();
            }
            Written?.Invoke(e);
        }
    }
}
