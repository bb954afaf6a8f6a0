/*
 * Turns a client's JSON bets into checked pairs of number and amount, and back into JSON. Parse
 * reports bad input through its error argument instead of throwing, and then returns an empty
 * book, so a caller has to look at error before it trusts the bets. The wheel service stores the
 * ToJson text, compares it to recognise a book sent again, and parses it once more to find the
 * stake on the drawn number.
 */
using System.Text.Json;

namespace Quorvel.Server.Wheel;

/// <summary>
/// A player's bets of one round as the client sends them: a JSON array of
/// {"number": n, "amount": a}, at most one object per number, every amount a positive whole number.
/// </summary>
internal sealed record BetBook(IReadOnlyList<(int Number, long Amount)> Bets)
{
    public long Total => Bets.Sum(b => b.Amount);

    public long StakeOn(int number) => Bets.Where(b => b.Number == number).Sum(b => b.Amount);

    /// <summary>
    /// The bets keep the order they came in, so the same bets in another order give a different
    /// text.
    /// </summary>
    public string ToJson() =>
        JsonSerializer.Serialize(Bets.Select(b => new { number = b.Number, amount = b.Amount }));

    public static BetBook Parse(string? json, int numberCount, out string? error)
    {
        error = null;
        var bets = new List<(int, long)>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Fail("The bets must be a JSON array.", out error);
            var seen = new HashSet<int>();
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                // The kind is tested before TryGetInt32 and TryGetInt64 because these throw on a
                // value that is not a number; for 1.5 or a value out of range they return false.
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("number", out var num) || num.ValueKind != JsonValueKind.Number || !num.TryGetInt32(out var number)
                    || !item.TryGetProperty("amount", out var amt) || amt.ValueKind != JsonValueKind.Number || !amt.TryGetInt64(out var amount))
                    return Fail("Each bet needs a whole \"number\" and \"amount\".", out error);
                if (number < 0 || number >= numberCount) return Fail($"There is no number {number} on the wheel.", out error);
                if (amount <= 0 || amount > Numbers.MaxAmount) return Fail("Every bet must be a positive whole number of coins.", out error);
                // Add returns false for a number already in the set, so two bets on 3 are refused,
                // not summed.
                if (!seen.Add(number)) return Fail($"The number {number} is bet twice.", out error);
                bets.Add((number, amount));
            }
        }
        catch (JsonException)
        {
            return Fail("The bets are not valid JSON.", out error);
        }
        return new BetBook(bets);
    }

    private static BetBook Fail(string message, out string? error)
    {
        error = message;
        return new BetBook([]);
    }
}
