using System.Globalization;

namespace Quorvel.Server.Accounts;

/// <summary>
/// The profile fields a player may set: the statistics the client keeps (whole numbers) and the
/// display name and avatar. The column names come only from this table, never from the request.
/// </summary>
internal static class ProfileFields
{
    private static readonly Dictionary<string, string> Counters = new(StringComparer.Ordinal)
    {
        ["total_game_played"] = "total_game_played",
        ["two_player_game_on"] = "two_player_game_on",
        ["four_player_game_on"] = "four_player_game_on",
        ["total_earning"] = "total_earning",
        ["game_won"] = "game_won",
    };

    public const int MaxNameLength = 40;
    public const int MaxAvatar = 999;
    private const long MaxCounter = 1_000_000_000_000;

    public static string Column(string key) => key switch
    {
        "name" => "name",
        "avatar" => "avatar",
        _ => Counters[key],
    };

    /// <summary>Checks every field first; either all are valid (and returned as typed values) or none is written.</summary>
    public static (Dictionary<string, object>? Values, string? Error) Parse(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, raw) in fields)
        {
            if (values.ContainsKey(key)) return (null, $"The field \"{Short(key)}\" is given twice.");
            if (Counters.ContainsKey(key))
            {
                if (!Numbers.TryParseWhole(raw, MaxCounter, out var n)) return (null, $"\"{key}\" must be a whole number from 0.");
                values[key] = n;
            }
            else if (key == "avatar")
            {
                if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a > MaxAvatar)
                    return (null, "\"avatar\" must be the number of a picture.");
                values[key] = a.ToString(CultureInfo.InvariantCulture);
            }
            else if (key == "name")
            {
                var name = raw.Trim();
                if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
                    return (null, $"\"name\" must be 1 to {MaxNameLength} printable characters.");
                values[key] = name;
            }
            else return (null, $"\"{Short(key)}\" is not a profile field.");
        }
        return values.Count == 0 ? (null, "No profile field was given.") : (values, null);
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
