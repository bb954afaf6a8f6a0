using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvel.Platform;

/// <summary>
/// Builds an interpolated log line only when someone reads the log: with nobody listening the
/// holes are never formatted and no string is made. Formats as string concatenation would.
/// </summary>
/// <remarks>
/// The handler is one reference wide: a game writes such lines every turn, and with nobody
/// listening all it does is make the handler and drop it. While a line is built it holds the
/// thread's builder, lent for the line and given back when the line is taken.
/// </remarks>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private StringBuilder? builder;

    [ThreadStatic] private static StringBuilder? spare;

    public LogLineHandler(int literalLength, int formattedCount, EngineLog log, out bool shouldAppend)
    {
        shouldAppend = log.IsListening;
        if (!shouldAppend) return;
        // A line built while another is (a hole whose text writes a line of its own) gets a builder of its own.
        builder = spare ?? new StringBuilder(Math.Max(16, literalLength + formattedCount * 11));
        spare = null;
    }

    internal readonly bool Enabled => builder is not null;

    public readonly void AppendLiteral(string value) => builder!.Append(value);

    public readonly void AppendFormatted(string? value) => builder!.Append(value);

    public readonly void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public readonly void AppendFormatted<T>(T value, string? format)
    {
        // The common kinds are written straight into the line; the rest as their own text, with
        // the format when they take one.
        if (format is null)
        {
            if (typeof(T) == typeof(int)) { builder!.Append((int)(object)value!); return; }
            if (typeof(T) == typeof(long)) { builder!.Append((long)(object)value!); return; }
            if (typeof(T) == typeof(bool)) { builder!.Append((bool)(object)value!); return; }
        }
        if (value is IFormattable formattable) builder!.Append(formattable.ToString(format, null));
        else if (value is not null) builder!.Append(value.ToString());
    }

    internal string ToStringAndClear()
    {
        var b = builder!;
        builder = null;
        var text = b.ToString();
        // A builder grown past a few lines' worth is let go rather than kept for good.
        if (b.Capacity <= 1024)
        {
            b.Clear();
            spare = b;
        }
        return text;
    }
}
