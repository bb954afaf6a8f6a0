using System.Globalization;
using System.Text;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Matchmaking;

/// <summary>
/// Who the computer opponents are and how they pace themselves: the name pool, the avatar draw
/// and the move script (100 dice values and 100 thinking pauses) drawn once per search.
/// </summary>
public static class BotOpponents
{
    public const int ScriptLength = 100;

    /// <summary>The bot name pool: 100 short given names, two of them ("Maya", "Leo") listed twice.</summary>
    public static readonly IReadOnlyList<string> BotName =
    [
        "Aarav", "Maya", "Leo", "Nina", "Omar", "Priya", "Rafael", "Sara", "Tomas", "Uma",
        "Victor", "Wen", "Yusuf", "Zara", "Amir", "Bianca", "Carlos", "Dina", "Emil", "Farah",
        "Gavin", "Hana", "Ivan", "Jade", "Kiran", "Lena", "Mateo", "Noor", "Oscar", "Paula",
        "Quinn", "Rohan", "Sofia", "Tariq", "Ula", "Vera", "Wyatt", "Ximena", "Yara", "Zane",
        "Anil", "Bruno", "Chloe", "Dev", "Elif", "Felix", "Gita", "Hugo", "Ines", "Jonas",
        "Kofi", "Lucia", "Milan", "Nadia", "Otto", "Pia", "Ravi", "Selin", "Theo", "Ugo",
        "Valeria", "Willem", "Xavi", "Yosef", "Zoe", "Arjun", "Bela", "Cyrus", "Daria", "Enzo",
        "Freya", "Goran", "Helga", "Ilya", "Jana", "Kai", "Lara", "Marek", "Nils", "Olga",
        "Pavel", "Rosa", "Sami", "Tara", "Umar", "Vikram", "Wanda", "Yuki", "Zeno", "Asha",
        "Boris", "Celia", "Dario", "Esme", "Fabio", "Greta", "Hamid", "Ida", "Maya", "Leo",
    ];

    /// <summary>The identifier of the bot in opponent slot <paramref name="slot"/> (0, 1 or 2).</summary>
    public static string Identifier(int slot) => PlayerObject.BotId(slot);

    /// <summary>A name drawn uniformly from the whole pool (repeats are allowed).</summary>
    public static string DrawName(IRandomSource random) => BotName[random.Range(0, BotName.Count)];

    /// <summary>An avatar drawn from the picture table except its last picture.</summary>
    public static string? DrawAvatar(IRandomSource random, IReadOnlyList<string> avatars) =>
        avatars.Count == 0 ? null : avatars[random.Range(0, Math.Max(1, avatars.Count - 1))];

    /// <summary>
    /// The move script: 100 dice values (1..6), ";", then 100 pauses in seconds drawn between
    /// max(turn/10, 1.5) and turn×0.125, both included; values separated by ",".
    /// </summary>
    public static string generateBotMoves(IRandomSource random, float playerTime)
    {
        var sb = new StringBuilder(ScriptLength * 12);
        for (var i = 0; i < ScriptLength; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{random.Range(1, 7)}");
        }
        sb.Append(';');
        var lo = Math.Max(playerTime / 10f, 1.5f);
        var hi = playerTime * 0.125f;
        if (lo > hi) (lo, hi) = (hi, lo);
        for (var i = 0; i < ScriptLength; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{random.Range(lo, hi):G7}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Draws the move script straight into the session: the same draws in the same order as
    /// <see cref="generateBotMoves"/>, and each pause rounded as its text would be, so that the
    /// session ends up as <see cref="extractBotMoves"/> of that text would leave it, without
    /// writing and reading the text.
    /// </summary>
    public static void DrawScriptInto(GameManager gm, IRandomSource random, float playerTime)
    {
        var values = new List<int>(ScriptLength);
        var pauses = new List<float>(ScriptLength);
        for (var i = 0; i < ScriptLength; i++) values.Add(random.Range(1, 7));
        var lo = Math.Max(playerTime / 10f, 1.5f);
        var hi = playerTime * 0.125f;
        if (lo > hi) (lo, hi) = (hi, lo);
        for (var i = 0; i < ScriptLength; i++)
            if (TryWrittenAndRead(random.Range(lo, hi), out var read)) pauses.Add(read);
        gm.botDiceValues = values;
        gm.botDelays = pauses;
    }

    /// <summary>
    /// <paramref name="pause"/> as it comes back from the script text ("G7", then parsed). From 1 up to
    /// 10^7 that is the value rounded to seven significant digits, which is worked out in doubles: the
    /// scaled value is exact there, ties go to even as the formatter's do, and the quotient rounds to
    /// the same float as the parser (checked over every float of that range). Other values take the
    /// text round trip itself.
    /// </summary>
    internal static bool TryWrittenAndRead(float pause, out float read)
    {
        if (pause >= 1f && pause < 1e7f)
        {
            var scale = pause < 10f ? 1e6 : pause < 100f ? 1e5 : pause < 1000f ? 1e4
                : pause < 10000f ? 1e3 : pause < 100000f ? 1e2 : pause < 1000000f ? 1e1 : 1d;
            read = (float)(Math.Round(pause * scale, MidpointRounding.ToEven) / scale);
            return true;
        }
        Span<char> text = stackalloc char[32];
        read = 0f;
        return pause.TryFormat(text, out var written, "G7", CultureInfo.InvariantCulture)
            && float.TryParse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture, out read);
    }

    /// <summary>Replaces the session's bot dice values and delays by the ones in <paramref name="data"/>.</summary>
    public static void extractBotMoves(string data, GameManager gm)
    {
        gm.botDiceValues = new List<int>(ScriptLength);
        gm.botDelays = new List<float>(ScriptLength);
        // Read in place: the text before the first ";" holds the dice values, the text up to the
        // next ";" the pauses; pieces that are not numbers are skipped.
        var text = data.AsSpan();
        var end = text.IndexOf(';');
        var values = end < 0 ? text : text[..end];
        foreach (var range in values.Split(','))
            if (int.TryParse(values[range], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) gm.botDiceValues.Add(v);
        if (end < 0) return;
        var rest = text[(end + 1)..];
        var next = rest.IndexOf(';');
        var pauses = next < 0 ? rest : rest[..next];
        foreach (var range in pauses.Split(','))
            if (float.TryParse(pauses[range], NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) gm.botDelays.Add(d);
    }
}
