using System.Runtime.CompilerServices;

namespace Quorvel.Platform;

/// <summary>
/// Builds an interpolated log line only when someone reads the log: with nobody listening the
/// holes are never formatted and no string is made. Formats as string concatenation would.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler inner;

    public LogLineHandler(int literalLength, int formattedCount, EngineLog log, out bool shouldAppend)
    {
        Enabled = shouldAppend = log.IsListening;
        inner = Enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string ToStringAndClear() => inner.ToStringAndClear();
}
