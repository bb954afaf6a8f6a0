/*
 * Checks how a computer opponent's dice values and pauses are prepared, and which names and
 * pictures it can get. generateBotMoves writes the values and pauses as text and extractBotMoves
 * reads them into a GameManager, while DrawScriptInto fills one directly and must give the same
 * result. TryWrittenAndRead is held to the same standard for a single pause. The tests that create
 * a GameManager end by clearing the static GameManager.Instance, which other tests in the
 * collection also use.
 */
using System.Globalization;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Simulation;

[Collection(SessionCollection.Name)]
public sealed class BotOpponentsTests
{
    [Fact]
    public void The_script_holds_100_values_and_100_pauses_and_reads_back_exactly()
    {
        var engine = new Engine(EngineServices.Headless(5));
        var gm = engine.CreateRoot("gm").AddComponent<GameManager>();
        var script = BotOpponents.generateBotMoves(engine.Random, 20f);
        var halves = script.Split(';');
        Assert.Equal(2, halves.Length);
        // 99 commas separate 100 values.
        Assert.Equal(99, halves[0].Count(c => c == ','));
        Assert.Equal(99, halves[1].Count(c => c == ','));

        BotOpponents.extractBotMoves(script, gm);
        Assert.Equal(100, gm.botDiceValues.Count);
        Assert.All(gm.botDiceValues, v => Assert.InRange(v, 1, 6));
        Assert.Equal(6, gm.botDiceValues.Distinct().Count());
        Assert.Equal(100, gm.botDelays.Count);
        Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        // Formatting the parsed pauses again must give the same text. The invariant culture
        // matters because a decimal comma would be split as a separator.
        Assert.Equal(halves[1].Split(','), gm.botDelays.Select(d => d.ToString("G7", CultureInfo.InvariantCulture)));
        GameManager.Instance = null;
    }

    [Theory]
    [InlineData(5, 20f)]
    [InlineData(77, 7.5f)]
    [InlineData(1234, 60f)]
    [InlineData(9, 0f)]
    public void The_script_drawn_into_the_session_is_the_script_written_and_read_back(int seed, float turnSeconds)
    {
        var engine = new Engine(EngineServices.Headless(5));
        var viaText = engine.CreateRoot("text").AddComponent<GameManager>();
        var direct = engine.CreateRoot("direct").AddComponent<GameManager>();
        BotOpponents.extractBotMoves(BotOpponents.generateBotMoves(new SeededRandom(seed), turnSeconds), viaText);
        // Kept in a variable, unlike the generator above, because its position after the draws is
        // compared below.
        var random = new SeededRandom(seed);
        BotOpponents.DrawScriptInto(direct, random, turnSeconds);

        Assert.Equal(viaText.botDiceValues, direct.botDiceValues);
        Assert.Equal(viaText.botDelays, direct.botDelays);
        // The same draws were taken: both sources go on alike.
        var after = new SeededRandom(seed);
        // The text is dropped; the call only moves this generator past the script's draws.
        BotOpponents.generateBotMoves(after, turnSeconds);
        Assert.Equal(after.Range(0, 1_000_000), random.Range(0, 1_000_000));
        GameManager.Instance = null;
    }

    [Fact]
    public void A_pause_kept_without_text_equals_the_pause_written_and_read_back()
    {
        // Ties at seven digits (odd multiples of 1/128 and 1/16), decade edges, values just off them,
        // values below 1 and out of range, then a stride through every float from 1 to 10^7.
        var cases = new List<float> { 1.0078125f, 1174.0625f, 8565.3125f, 24495.125f, 2f, 2.5f, 1.5f, 7.5f,
            0f, 0.1f, 0.9999999f, -3.25f, 1e7f, 3.4e38f, float.Epsilon };
        // Adding to the bit pattern of a positive float steps to its neighbours: one below 1 is
        // 0.99999994, one above is 1.0000001.
        foreach (var edge in new[] { 1f, 10f, 100f, 1000f, 10000f, 100000f, 1000000f, 1e7f })
            for (var step = -3; step <= 3; step++)
                cases.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(edge) + step));
        // The range spans about 194.5 million bit patterns, so a stride of 997 gives roughly
        // 195,000 cases.
        for (var bits = BitConverter.SingleToInt32Bits(1f); bits < BitConverter.SingleToInt32Bits(1e7f); bits += 997)
            cases.Add(BitConverter.Int32BitsToSingle(bits));
        Span<char> text = stackalloc char[32];
        foreach (var pause in cases)
        {
            var written = pause.TryFormat(text, out var length, "G7", CultureInfo.InvariantCulture);
            var readBack = 0f;
            // Parsing is skipped when formatting fails, so readBack needs its starting value.
            var parsed = written && float.TryParse(text[..length], NumberStyles.Float, CultureInfo.InvariantCulture, out readBack);
            Assert.Equal(parsed, BotOpponents.TryWrittenAndRead(pause, out var kept));
            // Comparing bits also tells 0 from -0, which == on floats treats as equal.
            if (parsed) Assert.True(BitConverter.SingleToInt32Bits(readBack) == BitConverter.SingleToInt32Bits(kept), $"{pause:R}: {readBack:R} read back, {kept:R} kept");
        }
    }

    [Fact]
    public void Names_come_from_a_pool_of_100_with_two_repeats_and_no_bot_gets_the_last_picture()
    {
        Assert.Equal(100, BotOpponents.BotName.Count);
        Assert.Equal(98, BotOpponents.BotName.Distinct().Count());
        Assert.All(BotOpponents.BotName, n => Assert.Matches("^[A-Za-z]+$", n));
        var random = new SeededRandom(9);
        var pictures = Enumerable.Range(0, 5).Select(i => "p" + i).ToArray();
        // 500 draws make it practically certain that each picture that can be drawn appears, so
        // the missing p4 shows it is excluded.
        var drawn = Enumerable.Range(0, 500).Select(_ => BotOpponents.DrawAvatar(random, pictures)).ToHashSet();
        Assert.Equal(["p0", "p1", "p2", "p3"], drawn.Order());
        Assert.Equal(["_BOT0", "_BOT1", "_BOT2"], Enumerable.Range(0, 3).Select(BotOpponents.Identifier));
    }
}
