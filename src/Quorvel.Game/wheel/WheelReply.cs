using System.Globalization;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>
/// Reading a wheel reply. A reply counts only when it is a JSON object whose "status" reads as a
/// boolean: a JSON true or false, or the text "true" or "false" in any letter case. Anything
/// else is no answer at all: it changes no coins and no round.
/// </summary>
public static class WheelReply
{
    public enum Outcome { Malformed, False, True }

    public static Outcome Read(string? body, out JsonValue reply)
    {
        if (!JsonValue.TryParse(body, out reply) || !reply.IsObject) return Outcome.Malformed;
        var status = reply["status"];
        if (!status.Exists) return Outcome.Malformed;
        // A JSON literal's text is "true"/"false"; a string's is its value. Numbers and others do not qualify.
        var text = status.AsText.Trim();
        if (status.IsObject || status.IsArray) return Outcome.Malformed;
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return Outcome.True;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return Outcome.False;
        return Outcome.Malformed;
    }

    /// <summary>A member of "data" read as text and parsed as a number (it may be a JSON number or a string).</summary>
    public static bool TryNumber(JsonValue value, out double number) =>
        double.TryParse(value.AsText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);

    /// <summary>A date-time text of the service's clock ("2026-12-24 12:00:05"), taken as UTC.</summary>
    public static bool TryTime(JsonValue value, out DateTime time) =>
        DateTime.TryParse(value.AsText.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time);
}
