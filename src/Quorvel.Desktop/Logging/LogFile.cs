using System.Globalization;
using System.Text;
using Quorvel.Platform;

namespace Quorvel.Desktop.Logging;

/// <summary>
/// The program's log file: every line at every level, in <c>logs/</c> of the data folder. Each run
/// starts a new file, a file past <see cref="MaxBytes"/> continues in the next one, and only the
/// newest <see cref="Keep"/> files are kept. Lines may come from any thread (the embedded account
/// service logs from its own); a folder that cannot be written leaves the program running
/// without a file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string Prefix = "quorvel-";

    private readonly object gate = new();
    private readonly string stamp;
    private StreamWriter? writer;
    private long written;
    private int part = 1;

    private LogFile(string folder, int keep, long maxBytes)
    {
        Folder = folder;
        Keep = keep;
        MaxBytes = maxBytes;
        stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    }

    public string Folder { get; }
    public int Keep { get; }
    public long MaxBytes { get; }
    /// <summary>The file written now; null when none could be opened.</summary>
    public string? CurrentPath { get; private set; }
    /// <summary>Why there is no file, when there is none.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens a new file in <paramref name="dataDirectory"/>/logs and removes the oldest beyond <paramref name="keep"/>.</summary>
    public static LogFile Open(string dataDirectory, int keep = 5, long maxBytes = 8 * 1024 * 1024)
    {
        var file = new LogFile(Path.Combine(dataDirectory, FolderName), Math.Max(1, keep), Math.Max(1024, maxBytes));
        lock (file.gate) file.OpenNext();
        return file;
    }

    /// <summary>The log files in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<string> Files(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, Prefix + "*.log").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ToList();
    }

    public void Write(LogEntry e) => WriteLine(DateTime.Now, Level(e.Level), e.Text);

    /// <summary>Writes one line; the text is scrubbed of secrets first.</summary>
    public void WriteLine(DateTime now, string level, string text)
    {
        var line = $"{now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level,-5} {LogScrubber.Scrub(text)}";
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine(line);
                written += Encoding.UTF8.GetByteCount(line) + 1;
                if (written >= MaxBytes) OpenNext();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                Problem = ex.Message;
                CloseWriter();
            }
        }
    }

    public static string Level(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    private void OpenNext()
    {
        CloseWriter();
        try
        {
            Directory.CreateDirectory(Folder);
            var name = Prefix + stamp + (part > 1 ? "-" + part.ToString(CultureInfo.InvariantCulture) : "") + ".log";
            part++;
            var path = Path.Combine(Folder, name);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
            written = 0;
            CurrentPath = path;
            Problem = null;
            Prune();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem = ex.Message;
            CurrentPath = null;
            writer = null;
        }
    }

    // Oldest first; the file being written is never removed.
    private void Prune()
    {
        var files = Files(Folder).Where(f => !string.Equals(f, CurrentPath, StringComparison.Ordinal)).ToList();
        for (var i = 0; i < files.Count - (Keep - 1); i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* kept for the next start to try again */ }
        }
    }

    private void CloseWriter()
    {
        try { writer?.Dispose(); }
        catch (IOException) { /* the lines written so far are flushed line by line */ }
        writer = null;
    }

    public void Dispose()
    {
        lock (gate) CloseWriter();
    }
}
