using System.Globalization;

namespace Quorvel.Server;

internal static class Numbers
{
    /// <summary>
    /// A whole number from 0 to <paramref name="max"/> in plain decimal; a fractional part of zeros
    /// ("500.0") is accepted because the client sends doubles. No sign, exponent, grouping or space.
    /// </summary>
    public static bool TryParseWhole(string? text, long max, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 24) return false;
        var dot = text.IndexOf('.');
        var whole = dot < 0 ? text : text[..dot];
        if (dot >= 0 && (dot == text.Length - 1 || text[(dot + 1)..].Any(c => c != '0'))) return false;
        if (whole.Length == 0 || !whole.All(char.IsAsciiDigit)) return false;
        if (!long.TryParse(whole, NumberStyles.None, CultureInfo.InvariantCulture, out value)) return false;
        return value <= max;
    }

    public const long MaxAmount = 1_000_000_000_000;
}
