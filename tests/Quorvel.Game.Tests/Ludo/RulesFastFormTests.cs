/*
 * Checks the optimised rules by recomputing their answers in a plainer way on boards that
 * RandomPositions builds from fixed seeds, so a failing position turns up again on the next run.
 * WalkCanMove is the reference for the move mask, the traced value-by-value forms are the
 * reference for the bot dice and movable pawns, and MoveScore is the reference for the score
 * words. AssertWordsFollowLists rebuilds the board's words from its pawn lists after each played
 * move. Except for the score words, the checks also count their useful cases and fail when too few
 * occurred.
 */
using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// The rules' fast forms against the rules as stated, value by value, on thousands of crowded
/// random positions: the move mask against a walk per dice value, the bots' dice from masks
/// and score words against the traced per-value loops, the movable pawns from masks.
/// </summary>
public sealed class RulesFastFormTests
{
    /// <summary>
    /// Boards made per call of RandomPositions; the minimum case counts are derived from it too, so
    /// changing it moves those thresholds along.
    /// </summary>
    private const int Positions = 4000;

    [Fact]
    public void The_move_mask_gives_for_every_value_what_a_walk_by_that_value_gives()
    {
        var checkedMoves = 0;
        foreach (var t in RandomPositions(11))
        {
            var view = t.View;
            for (var pawn = 0; pawn < BoardState.PawnCount; pawn++)
            {
                // Bit v of the mask answers for dice value v, so a pawn in its base, which enters
                // only on a six, gives 0b1000000.
                var mask = LudoRules.MoveMask(ref view, pawn, t.Rules);
                for (var value = 1; value <= 6; value++)
                {
                    var expected = WalkCanMove(t, pawn, value);
                    Assert.True(expected == ((mask >> value & 1) != 0), $"pawn {pawn} value {value} at {Describe(t)}");
                    if (expected) checkedMoves++;
                }
                // Bits 0 and 7 upward match no dice value and must stay clear.
                Assert.Equal(0, mask & ~0b1111110);
            }
        }
        Assert.True(checkedMoves > Positions, "the positions allow too few moves to say anything");
    }

    [Fact]
    public void The_bots_dice_and_the_movable_pawns_from_masks_match_the_traced_value_by_value_forms()
    {
        var scored = 0;
        var seed = 0;
        foreach (var t in RandomPositions(12))
        {
            seed++;
            var view = t.View;
            // Takes the seats in turn from one position to the next, as the seed counts up by one
            // per position.
            var seat = seed % BoardLayout.Seats;
            int[] pawns = [seat * 4, seat * 4 + 1, seat * 4 + 2, seat * 4 + 3];
            var mayEnter = t.State.mayEnterHome[seat];
            var masks = new int[4];
            LudoRules.MoveMasks(ref view, pawns, t.Rules, masks);

            var lines = new List<string>();
            var traced = new TracedView(view, lines);
            var tracedCandidates = new int[4];
            var plainCandidates = new int[4];
            var fromMasksCandidates = new int[4];
            // Each of the three runs gets a new generator from the same seed; a shared one would
            // already have advanced by the draws of the run before, and the results could differ
            // without any fault in the rules.
            var tracedValue = LudoRules.BotDice(ref traced, pawns, t.Rules, 60, mayEnter, new SeededRandom(seed), tracedCandidates, out var tracedCount);
            var plainValue = LudoRules.BotDice(ref view, pawns, t.Rules, 60, mayEnter, new SeededRandom(seed), plainCandidates, out var plainCount);
            var maskValue = LudoRules.BotDice(ref view, pawns, masks, t.Rules, 60, mayEnter, new SubtractiveRandom(seed), fromMasksCandidates, out var maskCount);
            Assert.Equal((tracedValue, tracedCount), (plainValue, plainCount));
            Assert.Equal((tracedValue, tracedCount), (maskValue, maskCount));
            // Only the first count entries of a candidate array are filled by the call, so the
            // rest is left out of the comparison.
            Assert.Equal(tracedCandidates[..tracedCount], plainCandidates[..plainCount]);
            Assert.Equal(tracedCandidates[..tracedCount], fromMasksCandidates[..maskCount]);
            // Recognises from the trace text that this position reached the scoring; if the
            // wording of that trace line changes, the count stays at zero and the final assertion
            // fails.
            if (lines.Any(l => l.StartsWith("Number decided by before intelligence", StringComparison.Ordinal))) scored++;

            foreach (var table in new[] { GameTableType.T10, GameTableType.T20, GameTableType.One_Day })
            {
                for (var value = 1; value <= 6; value++)
                {
                    var expected = new int[4];
                    var n = LudoRules.MovablePawns(ref traced, pawns, table, value, t.Rules, expected);
                    var actual = new int[4];
                    // The masks do not depend on the table type or the value, so the one set
                    // computed above serves all eighteen combinations.
                    var m = LudoRules.MovablePawns(pawns, masks, table, value, actual);
                    Assert.Equal(expected[..n], actual[..m]);
                }
            }
        }
        Assert.True(scored > Positions / 4, $"only {scored} positions went through the bots' scores");
    }

    [Fact]
    public void A_score_word_holds_the_move_score_of_every_value_below_six_that_scores_above_nothing()
    {
        var ranked = LudoRules.RankedScores.ToArray();
        // A rank is an index into this list, so descending order is what makes rank 0 the highest
        // score.
        Assert.Equal(ranked.OrderDescending(), ranked);
        foreach (var t in RandomPositions(13))
        {
            var view = t.View;
            for (var pawn = 0; pawn < BoardState.PawnCount; pawn++)
            {
                var mayEnter = t.State.mayEnterHome[pawn / 4];
                var word = LudoRules.ScoreRanksBelowSix(ref view, pawn, t.Rules, mayEnter);
                // The word has one byte per rank, and within a byte bits 1 to 5 stand for the dice
                // values; 0x3E is exactly those five bits.
                Assert.Equal(0, word & ~0x3E3E3E3E);
                for (var value = 1; value <= 5; value++)
                {
                    var score = LudoRules.MoveScore(ref view, pawn, value, t.Rules, mayEnter);
                    // Collects each rank whose byte has this value's bit set: value 3 at rank 1 is
                    // bit 8 + 3 = 11.
                    var ranks = Enumerable.Range(0, 4).Where(rank => (word >> (8 * rank + value) & 1) != 0).ToArray();
                    // A positive score must appear under its own rank and no other, and a score of
                    // zero or less under none. A positive score absent from the ranked list gives
                    // index -1 and fails here.
                    Assert.Equal(score > 0 ? [Array.IndexOf(ranked, score)] : [], ranks);
                }
            }
        }
    }

    [Fact]
    public void The_boards_words_per_square_follow_its_lists_through_moves_and_captures()
    {
        var random = new Random(14);
        var moves = 0;
        foreach (var t in RandomPositions(14).Take(Positions / 4))
        {
            var view = t.View;
            for (var step = 0; step < 12; step++)
            {
                var pawn = random.Next(BoardState.PawnCount);
                var value = random.Next(1, 7);
                // Illegal picks are skipped, not redrawn, so a board plays at most twelve moves;
                // the total asserted at the end makes sure enough remain.
                if (!LudoRules.CanMove(ref view, pawn, value, t.Rules)) continue;
                t.Move(pawn, value);
                moves++;
                AssertWordsFollowLists(t);
            }
        }
        Assert.True(moves > Positions, $"only {moves} moves were played");
    }

    // Who stands on each square, for each pawn what the squares ahead hold and the first square
    // ahead with two pawns or more, read from the lists against the words the board keeps.
    private static void AssertWordsFollowLists(CoreTable t)
    {
        var s = t.State;
        var view = t.View;
        for (var square = 0; square < BoardState.SquareCount; square++)
        {
            var owners = 0;
            // One bit per seat, so two pawns of the same seat on a square set the same bit once.
            for (var k = 0; k < s.Count(square); k++) owners |= 1 << s.owner[s.PawnAt(square, k)];
            Assert.Equal(owners, s.OwnersOn(square));
        }
        for (var pawn = 0; pawn < BoardState.PawnCount; pawn++)
        {
            var from = s.position[pawn];
            // Windows start at every index of the path, not just ahead of the pawn, so pawns in
            // base are covered as well.
            for (var first = 0; first < BoardLayout.PathLength; first++)
            {
                int taken = 0, own = 0, safe = 0;
                // Bit k describes path index first + k; where the five-square window runs past
                // home, the remaining bits stay 0.
                for (var k = 0; k < 5 && first + k < BoardLayout.PathLength; k++)
                {
                    var square = s.SquareAt(pawn, first + k);
                    if (s.Count(square) > 0) taken |= 1 << k;
                    // The pawn itself counts as own when the window covers the square it stands
                    // on.
                    if (Enumerable.Range(0, s.Count(square)).Any(i => s.owner[s.PawnAt(square, i)] == s.owner[pawn])) own |= 1 << k;
                    if (BoardState.ProtectedSquares[square]) safe |= 1 << k;
                }
                view.SquaresAhead(pawn, first, out var takenWord, out var ownWord, out var safeWord);
                Assert.Equal((taken, own, safe), (takenWord, ownWord, safeWord));
            }
            if (from < 0) continue;
            for (var reach = 0; from + reach < BoardLayout.PathLength; reach++)
            {
                // The result is a distance from the pawn, or reach + 1 when no square within reach
                // is crowded. With two pawns three squares ahead, reach 5 gives 3, and reach 2
                // also gives 3, there meaning none found.
                var first = 1;
                while (first <= reach && s.Count(s.SquareAt(pawn, from + first)) < 2) first++;
                Assert.Equal(first, view.FirstCrowded(pawn, from, reach));
            }
        }
    }

    // The move check as the rules state it, for one value: a pawn in its base enters on a six;
    // a joint moves on even values by half; a joint of two on the destination takes only an
    // opposing joint; any joint on the way or on the destination blocks; home is the end, and
    // the home stretch opens only once the player may enter it.
    private static bool WalkCanMove(CoreTable t, int pawn, int value)
    {
        var s = t.State;
        if (s.position[pawn] < 0) return value == 6;
        var steps = value;
        var joint = s.partner[pawn] >= 0;
        if (joint)
        {
            if (value % 2 != 0) return false;
            steps = value / 2;
        }
        var position = s.position[pawn];
        var length = BoardLayout.PathLength;
        var destination = position + steps;
        if (destination < length)
        {
            var square = s.SquareAt(pawn, destination);
            // Exactly one joint on the destination settles the answer here, before the squares in
            // between or the home lock are looked at. A joint at 20 rolling 4 goes 2 steps and may
            // land on an opposing joint at 22; a single may not.
            if (s.Count(square) == 2 && s.partner[s.PawnAt(square, 0)] >= 0)
                return joint && s.owner[s.PawnAt(square, 0)] != s.owner[pawn];
        }
        for (var i = 1; i <= steps; i++)
        {
            // Squares past home do not exist on the path, so they are skipped here and the
            // overshoot is refused after the loop.
            if (position + i >= length) continue;
            var square = s.SquareAt(pawn, position + i);
            // Only the first pawn on the square is asked for a partner, so two singles do not
            // block, nor does a joint that arrived after a single.
            if (s.Count(square) > 1 && s.partner[s.PawnAt(square, 0)] >= 0) return false;
        }
        if (position == length - 1 || destination > length - 1) return false;
        // With the lock on and entry not yet earned, a pawn at 48 may go 2 to index 50 but not 3
        // to 51, where the home stretch begins.
        return !(destination > length - 1 - LudoRules.HomeStretch && t.Rules.HomeLock && !s.mayEnterHome[s.owner[pawn]]);
    }

    // Crowded positions: pawns in a band of the board so that they meet, some joints (two pawns
    // of a seat on an unprotected square), some pawns in base, in the home stretch or home.
    private static IEnumerable<CoreTable> RandomPositions(int seed)
    {
        // Tables are yielded one at a time and each is new, so a caller may play moves on one
        // without disturbing those that follow.
        var random = new Random(seed);
        MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
        for (var i = 0; i < Positions; i++)
        {
            var t = new CoreTable(modes[i % modes.Length]);
            var from = random.Next(0, 45);
            var band = random.Next(6, 20);
            for (var seat = 0; seat < BoardLayout.Seats; seat++)
            {
                t.State.mayEnterHome[seat] = random.Next(2) == 0;
                for (var k = 0; k < BoardLayout.PawnsPerSeat; k++)
                {
                    var pawn = seat * 4 + k;
                    var roll = random.Next(10);
                    // Of ten rolls, two leave the pawn in base, one puts it home, one puts it on
                    // 50 to 55, and the other six place it in the shared band.
                    if (roll < 2) continue;
                    // Seat s's index N is seat 0's index N + 13 s: shift so that the seats share the band.
                    var index = roll == 2 ? BoardLayout.PathLength - 1 : roll == 3 ? random.Next(50, 56) : Math.Clamp(from + random.Next(band) - 13 * seat + 52, 0, 100) % 51;
                    // Adding 52 keeps the shifted index from going negative, and the remainder by
                    // 51 keeps it on 0 to 50, before the home stretch. With from + offset = 20,
                    // seat 0 gets 72 % 51 = 21 and seat 1 gets 59 % 51 = 8, which is the same
                    // square.
                    t.Place(pawn, index);
                    var partner = pawn - 1;
                    // The preceding pawn must still be in base, so that joining never moves a pawn
                    // already placed; both pawns have to stand on the square before Join links
                    // them.
                    if (k % 2 == 1 && random.Next(3) == 0 && t.State.position[partner] < 0 && index < 51
                        && !BoardState.ProtectedSquares[t.State.SquareAt(pawn, index)])
                    {
                        t.Place(partner, index);
                        var view = t.View;
                        view.Join(pawn, partner);
                    }
                }
            }
            yield return t;
        }
    }

    /// <summary>
    /// Writes each pawn as number:index, with -1 for base and +partner for a joint, so 3:20+2 is
    /// pawn 3 on index 20 joined to pawn 2; the digits after open are the seats' entry flags in
    /// seat order.
    /// </summary>
    private static string Describe(CoreTable t) =>
        string.Join(' ', Enumerable.Range(0, BoardState.PawnCount).Select(p => $"{p}:{t.State.position[p]}{(t.State.partner[p] >= 0 ? "+" + t.State.partner[p] : "")}"))
        + $" lock {t.Rules.HomeLock} open {string.Join("", t.State.mayEnterHome.Select(m => m ? 1 : 0))}";
}
