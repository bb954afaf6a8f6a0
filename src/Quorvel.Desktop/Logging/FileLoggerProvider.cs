/*
 * Adapts the Microsoft logging interfaces to the program's LogFile: each category gets its own
 * logger, and they all write to the one shared file, whose lock lets them log from different
 * threads.
 */
using Microsoft.Extensions.Logging;
using EngineLevel = Quorvel.Platform.LogLevel;
using MsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quorvel.Desktop.Logging;

/// <summary>Puts the embedded account service's log lines into the program's log file.</summary>
public sealed class FileLoggerProvider(LogFile file, MsLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new FileLogger(file, categoryName, minimum);

    public void Dispose()
    {
        // The file belongs to the program, which closes it last.
    }

    private sealed class FileLogger(LogFile file, string category, MsLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest level value, so the comparison alone would let it through: with a
        /// minimum of Warning (3), Information (2) is refused, Error (4) passes and None (6) needs
        /// the second test.
        /// </summary>
        public bool IsEnabled(MsLevel logLevel) => logLevel >= minimum && logLevel != MsLevel.None;

        public void Log<TState>(MsLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled, and returning here also spares the
            // formatter's work.
            if (!IsEnabled(logLevel)) return;
            var text = "[service] " + category + ": " + formatter(state, exception);
            // Adds only the outermost exception's type and message, without a stack trace.
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            file.WriteLine(DateTime.Now, LogFile.Level(Map(logLevel)), text);
        }

        /// <summary>
        /// Critical has no engine level of its own and is written as ERROR.
        /// </summary>
        private static EngineLevel Map(MsLevel level) => level switch
        {
            MsLevel.Trace or MsLevel.Debug => EngineLevel.Debug,
            MsLevel.Information => EngineLevel.Info,
            MsLevel.Warning => EngineLevel.Warning,
            _ => EngineLevel.Error,
        };
    }
}
