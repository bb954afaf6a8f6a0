using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The board rules, once: which pawn may move by a dice value, how good a move is for a
/// computer opponent, what a roll leads to, the computer opponents' dice, and what an arrival
/// does (joints, captures, splitting, home). They read and change a board only through
/// <see cref="IBoard"/>, so the match screen and the fast simulation decide by the same code;
/// the board's owner carries the decisions out (steps, pictures, sounds, the turn clock).
/// </summary>
public static class LudoRules
{
    public const int MaxPawnsPerPlayer = 4;
    /// <summary>Path entries from the end that form the home stretch (home included).</summary>
    public const int HomeStretch = 6;

    public const int EnterScore = 300;
    public const int HomeScore = 1000;
    public const int ProtectedScore = 700;
    public const int CaptureScore = 500;
    public const int QuickHomeOpenScore = 500;
    public const int JoinOwnScore = 400;
    public const int LeaveProtectionScore = -100;

    /// <summary>Which of a seat's four pawns a table plays with.</summary>
    public static bool IsOffered(GameTableType table, int pawnIndex) =>
        (uint)pawnIndex < MaxPawnsPerPlayer && ((OfferedPawns(table) >> pawnIndex) & 1) != 0;

    /// <summary>The same as a word: bit i set for each pawn index i the table plays with.</summary>
    public static int OfferedPawns(GameTableType table) => table switch
    {
        GameTableType.T10 => 0b0001,
        GameTableType.T20 => 0b0101,
        _ => 0b1111,
    };

    /// <summary>Pawns a seat must bring home to finish, per table.</summary>
    public static int PawnsToFinish(GameTableType table) => table switch
    {
        GameTableType.T10 => 1,
        GameTableType.T20 => 2,
        _ => 4,
    };

    /// <summary>
    /// Counts a roll against the three-sixes limit. Returns whether the player rolls again after
    /// the move (a six that is not the third); <paramref name="thirdSix"/> tells that the turn
    /// ends here with nothing moved.
    /// </summary>
    public static bool CountSix(int value, ref int sixesInRow, out bool thirdSix)
    {
        thirdSix = false;
        if (value != 6)
        {
            sixesInRow = 0;
            return false;
        }
        sixesInRow++;
        if (sixesInRow < 3) return true;
        thirdSix = true;
        return false;
    }

    /// <summary>
    /// The dice values that move <paramref name="pawn"/>: bit v (1 to 6) is set when value v
    /// does. One walk along the pawn's path decides every value at once. A pawn in its base
    /// enters on a six. A joint moves on even values only, by half of them. A joint (two pawns
    /// or more on a square, the first of them in a joint) blocks passing and landing, even for
    /// its own player's pawns, except that a joint may land on an opposing joint of two. A pawn
    /// at home moves no more, none moves past home, and into the home stretch only once its
    /// player may enter home.
    /// </summary>
    public static int MoveMask<TBoard>(ref TBoard b, int pawn, in RuleSet rules) where TBoard : IBoard =>
        MoveMaskUpTo(ref b, pawn, 6, rules);

    // The move mask for the values up to maxValue only: the walk goes no further than they reach.
    private static int MoveMaskUpTo<TBoard>(ref TBoard b, int pawn, int maxValue, in RuleSet rules) where TBoard : IBoard
    {
        if (b.InBase(pawn)) return 1 << 6;
        var position = b.Position(pawn);
        var length = b.PathLength(pawn);
        var joint = b.Partner(pawn) >= 0;
        var reach = Math.Min(joint ? maxValue >> 1 : maxValue, length - 1 - position);
        if (reach <= 0) return 0;
        // Up to the first square that holds two pawns or more, every value moves.
        var s = b.FirstCrowded(pawn, position, reach);
        var owner = b.Owner(pawn);
        var stretch = length - 1 - HomeStretch;
        var locked = position + reach > stretch && rules.HomeLock && !b.MayEnterHome(owner);
        var free = s - 1;
        if (locked) free = Math.Clamp(stretch - position, 0, free);
        var mask = joint ? JointValuesUpTo[free] : ValuesUpTo[free];
        // From there on, square by square.
        var open = true;
        for (; s <= reach; s++)
        {
            var destination = position + s;
            var square = b.SquareAt(pawn, destination);
            var count = b.Count(square);
            var jointThere = false;
            var first = -1;
            if (count > 1)
            {
                first = b.PawnAt(square, 0);
                jointThere = b.Partner(first) >= 0;
            }
            bool moves;
            if (jointThere && count == 2) moves = joint && b.Owner(first) != owner;
            else moves = open && !jointThere && !(locked && destination > stretch);
            if (moves) mask |= 1 << (joint ? 2 * s : s);
            if (jointThere) open = false;
        }
        return mask;
    }

    // The values that move a pawn (and a joint, by half) 1 to n squares.
    private static readonly int[] ValuesUpTo = [0, 0b10, 0b110, 0b1110, 0b11110, 0b111110, 0b1111110];
    private static readonly int[] JointValuesUpTo = [0, 0b100, 0b10100, 0b1010100];

    /// <summary>Whether <paramref name="pawn"/> may move by the dice value <paramref name="steps"/> (1 to 6); see <see cref="MoveMask"/>.</summary>
    public static bool CanMove<TBoard>(ref TBoard b, int pawn, int steps, in RuleSet rules) where TBoard : IBoard
    {
        if (b.Tracing) TraceMoveCheck(ref b, pawn, steps);
        return (uint)(steps - 1) < 6 && ((MoveMaskUpTo(ref b, pawn, steps, rules) >> steps) & 1) != 0;
    }

    /// <summary>Whether some dice value, 1 to 6, would let the pawn move.</summary>
    public static bool CanMoveForAnyValue<TBoard>(ref TBoard b, int pawn, in RuleSet rules) where TBoard : IBoard =>
        MovesUpTo(ref b, pawn, 6, rules);

    // Whether a value 1 to maxValue moves the pawn: from one walk, or value by value when the
    // check is traced (its lines are those of each value's check, in order).
    private static bool MovesUpTo<TBoard>(ref TBoard b, int pawn, int maxValue, in RuleSet rules) where TBoard : IBoard
    {
        if (!b.Tracing) return (MoveMaskUpTo(ref b, pawn, maxValue, rules) & ValuesUpTo[maxValue]) != 0;
        for (var value = 1; value <= maxValue; value++)
            if (CanMove(ref b, pawn, value, rules)) return true;
        return false;
    }

    // The lines the move check has always written for one value, in their order: what the
    // destination holds, then each square passed, up to the joint that decides.
    private static void TraceMoveCheck<TBoard>(ref TBoard b, int pawn, int steps) where TBoard : IBoard
    {
        if (b.InBase(pawn)) return;
        var partner = b.Partner(pawn);
        if (partner >= 0)
        {
            if ((steps & 1) != 0) return;
            steps >>= 1;
        }
        var position = b.Position(pawn);
        var length = b.PathLength(pawn);
        var destination = position + steps;
        if (destination < length)
        {
            var square = b.SquareAt(pawn, destination);
            var count = b.Count(square);
            b.Trace("pawns count on destination: " + count.ToString(CultureInfo.InvariantCulture));
            if (count == 2 && b.Partner(b.PawnAt(square, 0)) >= 0)
            {
                b.Trace("im inside");
                if (partner >= 0) b.Trace("return true");
                return;
            }
        }
        for (var i = 1; i <= steps; i++)
        {
            var index = position + i;
            if (index >= length) continue;
            var square = b.SquareAt(pawn, index);
            var count = b.Count(square);
            b.Trace("check count: " + count.ToString(CultureInfo.InvariantCulture));
            if (count <= 1) continue;
            b.Trace("more than 1");
            if (b.Partner(b.PawnAt(square, 0)) >= 0)
            {
                b.Trace("blockade");
                return;
            }
        }
    }

    /// <summary>
    /// How good the move by <paramref name="steps"/> is for a computer opponent. The first rule
    /// that applies gives the score: entering, the Quick mode's open home, home, past home,
    /// reaching protection, joining an own pawn, landing on an opponent, leaving protection.
    /// </summary>
    public static int MoveScore<TBoard>(ref TBoard b, int pawn, int steps, in RuleSet rules, bool currentMayEnterHome) where TBoard : IBoard
    {
        var inBase = b.InBase(pawn);
        if (steps == 6 && inBase) return EnterScore;
        if (inBase) return 0;
        if (rules.Mode == MyGameMode.Quick && currentMayEnterHome) return QuickHomeOpenScore;

        var position = b.Position(pawn);
        var destination = position + (b.Partner(pawn) >= 0 ? steps / 2 : steps);
        var length = b.PathLength(pawn);
        if (destination == length - 1) return HomeScore;
        if (destination > length - 1 || destination < 0 || position < 0) return 0;
        return LandingScore(ref b, pawn, b.IsProtected(b.SquareAt(pawn, position)), destination);
    }

    /// <summary>
    /// The positive scores of a computer opponent's move by each dice value 1 to 5 as one word:
    /// bit 8 × rank + v is set when the move by v scores <see cref="RankedScores"/>[rank]; a
    /// value whose move scores 0 or less sets none. The same scores as <see cref="MoveScore"/>,
    /// for the five values at once from what the squares ahead hold. The words of several pawns
    /// or'ed together hold at their lowest bit the highest score over the pawns and the smallest
    /// value that gives it.
    /// </summary>
    public static int ScoreRanksBelowSix<TBoard>(ref TBoard b, int pawn, in RuleSet rules, bool currentMayEnterHome)
        where TBoard : IBoard
    {
        if (b.InBase(pawn)) return 0;
        if (rules.Mode == MyGameMode.Quick && currentMayEnterHome) return BelowSix << (8 * QuickHomeOpenRank);
        var position = b.Position(pawn);
        var last = b.PathLength(pawn) - 1;
        var joint = b.Partner(pawn) >= 0;
        // A joint moves by half the value: 1 leaves it where it is, 2 and 3 one square on, 4 and 5 two.
        var first = joint ? position : position + 1;
        if (position < 0 || first > last) return 0;
        b.SquaresAhead(pawn, first, out var taken, out var own, out var safe);
        // Bit k of these is the square at first + k.
        var toHome = last - first;
        var home = toHome < 5 ? 1 << toHome : 0;
        var shortOfHome = toHome < 5 ? home - 1 : 0b11111;
        var reachProtection = b.IsProtected(b.SquareAt(pawn, position)) ? 0 : safe & shortOfHome;
        var rest = shortOfHome & ~reachProtection;
        var join = own & rest;
        var capture = taken & ~own & rest;
        var word = home | reachProtection << 8 | capture << 16 | join << 24;
        // Into value bits: value v at bit v.
        if (!joint) return word << 1;
        var spread = JointValueBits;
        return spread[word & 7] | spread[(word >> 8) & 7] << 8 | spread[(word >> 16) & 7] << 16 | spread[(word >> 24) & 7] << 24;
    }

    /// <summary>The positive scores a move by a value below six can have, highest first: the ranks of <see cref="ScoreRanksBelowSix"/>.</summary>
    public static ReadOnlySpan<int> RankedScores => [HomeScore, ProtectedScore, CaptureScore, JoinOwnScore];

    // The Quick mode's open home scores as much as a capture.
    private const int QuickHomeOpenRank = 2;

    // A joint's squares 0, 1, 2 ahead (bits 0 to 2) as the values that reach them: 1; 2 and 3; 4 and 5.
    private static readonly int[] JointValueBits = [0, 0b10, 0b1100, 0b1110, 0b110000, 0b110010, 0b111100, 0b111110];

    // The score of a pawn's landing short of home, from a square protected or not.
    private static int LandingScore<TBoard>(ref TBoard b, int pawn, bool hereProtected, int destination) where TBoard : IBoard
    {
        var there = b.SquareAt(pawn, destination);
        if (!hereProtected && b.IsProtected(there)) return ProtectedScore;
        var owners = b.OwnersOn(there);
        if ((owners & (1 << b.Owner(pawn))) != 0) return JoinOwnScore;
        if (owners != 0) return CaptureScore;
        if (hereProtected) return LeaveProtectionScore;
        return 0;
    }

    /// <summary>
    /// Collects into <paramref name="movable"/> the pawns of <paramref name="pawns"/> (a player's
    /// pawns in index order) that the table plays with and that may move by
    /// <paramref name="value"/>; returns how many.
    /// </summary>
    public static int MovablePawns<TBoard>(ref TBoard b, ReadOnlySpan<int> pawns, GameTableType table, int value, in RuleSet rules, Span<int> movable)
        where TBoard : IBoard
    {
        var n = 0;
        for (var i = 0; i < pawns.Length; i++)
        {
            var pawn = pawns[i];
            if (pawn < 0 || !IsOffered(table, i)) continue;
            if (CanMove(ref b, pawn, value, rules)) movable[n++] = pawn;
        }
        return n;
    }

    /// <summary>
    /// Writes the lines <see cref="MovablePawns{TBoard}"/> writes while it is traced, in their
    /// order, and nothing else: for a check whose answer is known already.
    /// </summary>
    public static void TraceMovablePawns<TBoard>(ref TBoard b, ReadOnlySpan<int> pawns, GameTableType table, int value) where TBoard : IBoard
    {
        if (!b.Tracing) return;
        for (var i = 0; i < pawns.Length; i++)
        {
            var pawn = pawns[i];
            if (pawn < 0 || !IsOffered(table, i)) continue;
            TraceMoveCheck(ref b, pawn, value);
        }
    }

    /// <summary>
    /// The same as <see cref="MovablePawns{TBoard}"/> from the pawns' <see cref="MoveMask"/>s,
    /// <paramref name="masks"/>[i] for <paramref name="pawns"/>[i], found once for the position.
    /// </summary>
    public static int MovablePawns(ReadOnlySpan<int> pawns, ReadOnlySpan<int> masks, GameTableType table, int value, Span<int> movable)
    {
        // Every pawn is written and only the movable ones counted: whether a pawn moves is the
        // dice's to say, and a branch on it would be guessed wrong half the time.
        // Every pawn is written and only the movable ones counted: whether a pawn moves is the
        // dice's to say, and a branch on it would be guessed wrong half the time.
        var offered = OfferedPawns(table);
        var n = 0;
        var count = Math.Min(pawns.Length, movable.Length);
        for (var i = 0; i < count; i++)
        {
            var pawn = pawns[i];
            movable[n] = pawn;
            n += (masks[i] >> value) & (offered >> i) & (~pawn >>> 31);
        }
        return n;
    }

    /// <summary>Each pawn's <see cref="MoveMask"/> into <paramref name="masks"/> (0 for an empty slot, −1).</summary>
    public static void MoveMasks<TBoard>(ref TBoard b, ReadOnlySpan<int> pawns, in RuleSet rules, Span<int> masks) where TBoard : IBoard
    {
        for (var i = 0; i < pawns.Length; i++) masks[i] = pawns[i] < 0 ? 0 : MoveMask(ref b, pawns[i], rules);
    }

    /// <summary>
    /// What happens with the movable pawns of a roll: a lone joint moves at once (from its
    /// partner pawn), so does a single movable pawn; with several, the local player chooses and a
    /// computer opponent takes the first pawn with the highest score.
    /// </summary>
    public static MoveChoice Choose<TBoard>(ref TBoard b, ReadOnlySpan<int> movable, int value, bool isBot, in RuleSet rules, bool currentMayEnterHome)
        where TBoard : IBoard
    {
        if (movable.Length == 0) return new MoveChoice(MoveChoiceKind.None);
        var last = movable[^1];
        if (movable.Length == 2 && b.Partner(last) >= 0)
        {
            var main = b.IsMain(last);
            var partner = main ? b.Partner(last) : last;
            return new MoveChoice(MoveChoiceKind.AtOnce, partner, isBot ? (main ? "BBB" : "AAA") : null);
        }
        if (movable.Length == 1) return new MoveChoice(MoveChoiceKind.AtOnce, last);
        if (!isBot) return new MoveChoice(MoveChoiceKind.Wait);
        var best = movable[0];
        var bestScore = MoveScore(ref b, best, value, rules, currentMayEnterHome);
        for (var k = 1; k < movable.Length; k++)
        {
            var pawn = movable[k];
            var score = MoveScore(ref b, pawn, value, rules, currentMayEnterHome);
            var better = score > bestScore;
            best = better ? pawn : best;
            bestScore = better ? score : bestScore;
        }
        return new MoveChoice(MoveChoiceKind.BestRated, best);
    }

    /// <summary>
    /// A computer opponent's dice value. Pawns that could move by 1 to 5 are collected into
    /// <paramref name="candidates"/> (their count in <paramref name="candidateCount"/>). With
    /// none, a value from 4 to 6; otherwise, when a draw from 1 to 99 is above
    /// <paramref name="botLevel"/>, any value; else the smallest value 1 to 5 with the highest
    /// score over the candidates, falling back to a draw when no score is positive.
    /// </summary>
    public static int BotDice<TBoard, TRandom>(ref TBoard b, ReadOnlySpan<int> pawns, in RuleSet rules, int botLevel, bool currentMayEnterHome,
        TRandom random, Span<int> candidates, out int candidateCount) where TBoard : IBoard where TRandom : IRandomSource
    {
        var n = 0;
        foreach (var pawn in pawns)
        {
            // A pawn in its base moves on a six only.
            if (pawn < 0 || b.InBase(pawn)) continue;
            if (MovesUpTo(ref b, pawn, 5, rules)) candidates[n++] = pawn;
        }
        candidateCount = n;
        return BotDiceFor(ref b, candidates[..n], rules, botLevel, currentMayEnterHome, random);
    }

    /// <summary>
    /// The same as <see cref="BotDice{TBoard, TRandom}"/> from the pawns' <see cref="MoveMask"/>s,
    /// <paramref name="masks"/>[i] for <paramref name="pawns"/>[i], found once for the position.
    /// </summary>
    public static int BotDice<TBoard, TRandom>(ref TBoard b, ReadOnlySpan<int> pawns, ReadOnlySpan<int> masks, in RuleSet rules, int botLevel,
        bool currentMayEnterHome, TRandom random, Span<int> candidates, out int candidateCount) where TBoard : IBoard where TRandom : IRandomSource
    {
        var n = 0;
        for (var i = 0; i < pawns.Length; i++)
            if (pawns[i] >= 0 && (masks[i] & BelowSix) != 0) candidates[n++] = pawns[i];
        candidateCount = n;
        return BotDiceFor(ref b, candidates[..n], rules, botLevel, currentMayEnterHome, random);
    }

    private const int BelowSix = 0b111110;

    // The draws come first and are cheap; the scores, needed only when the bot thinks, are
    // worked out apart, so that a random value costs no more than its draws.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BotDiceFor<TBoard, TRandom>(ref TBoard b, ReadOnlySpan<int> candidates, in RuleSet rules, int botLevel, bool currentMayEnterHome,
        TRandom random) where TBoard : IBoard where TRandom : IRandomSource
    {
        var n = candidates.Length;
        var r = random.Range(1, 100);
        if (n == 0) return random.Range(4, 7);
        if (r > botLevel)
        {
            var any = random.Range(1, 7);
            if (b.Tracing) b.Trace("Number decided by random : " + any.ToString(CultureInfo.InvariantCulture));
            return any;
        }
        return ScoredBotDice(ref b, candidates, rules, botLevel, currentMayEnterHome, random);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ScoredBotDice<TBoard, TRandom>(ref TBoard b, ReadOnlySpan<int> candidates, in RuleSet rules, int botLevel, bool currentMayEnterHome,
        TRandom random) where TBoard : IBoard where TRandom : IRandomSource
    {
        var n = candidates.Length;
        var tracing = b.Tracing;
        var bestScore = int.MinValue;
        var chosen = 0;
        if (tracing)
        {
            for (var d = 1; d <= 5; d++)
            {
                for (var j = 0; j < n; j++)
                {
                    var score = MoveScore(ref b, candidates[j], d, rules, currentMayEnterHome);
                    b.Trace(string.Format(CultureInfo.InvariantCulture, "Pawn {0} : Score {1} : DIce {2}", j, score, d));
                    if (score <= bestScore) continue;
                    b.Trace(string.Format(CultureInfo.InvariantCulture, "bestScore {0} : bestScoreIndex {1} : num {2}", score, j, d));
                    bestScore = score;
                    chosen = d;
                }
            }
            b.Trace("Number decided by before intelligence : " + chosen.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // The same choice from the pawns' score words: the lowest bit of them all is the
            // highest score and the smallest value that gives it.
            var ranks = 0;
            for (var j = 0; j < n; j++) ranks |= ScoreRanksBelowSix(ref b, candidates[j], rules, currentMayEnterHome);
            if (ranks != 0) return BitOperations.TrailingZeroCount(ranks) & 7;
        }
        if (bestScore >= 1 && chosen != 0) return chosen;
        var r2 = random.Range(1, 100);
        var value = r2 <= botLevel ? random.Range(4, 7) : random.Range(1, 7);
        if (tracing) b.Trace("Number decided by after intelligence : " + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    /// <summary>
    /// The arrival of <paramref name="pawn"/> on the square at its position: it joins the
    /// square's list; on an unprotected square it forms a joint with an own pawn (with joints)
    /// and captures opposing pawns (a lone one, or with joints every one); a joint arriving on
    /// a protected square splits. Returns what happened; the turn that follows is the caller's.
    /// </summary>
    public static ArrivalResult Arrive<TBoard>(ref TBoard b, int pawn, in RuleSet rules) where TBoard : IBoard
    {
        var position = b.Position(pawn);
        if (position < 0 || position >= b.PathLength(pawn)) return ArrivalResult.Based;

        var square = b.SquareAt(pawn, position);
        b.Add(square, pawn);
        // The main pawn handles a joint's arrival.
        if (b.Partner(pawn) >= 0 && !b.IsMain(pawn)) return ArrivalResult.PartnerOnly;

        var tracing = b.Tracing;
        var n = b.Count(square);
        if (tracing)
        {
            b.Trace("Main in joint");
            b.Trace("Pawns count: " + n.ToString(CultureInfo.InvariantCulture));
        }

        var result = ArrivalResult.None;
        var owner = b.Owner(pawn);
        if (!b.IsProtected(square))
        {
            for (var i = n - 2; i >= 0; i--)
            {
                if (i >= b.Count(square)) continue;
                var other = b.PawnAt(square, i);
                if (other == pawn) continue;
                var otherOwner = b.Owner(other);
                if (otherOwner == owner)
                {
                    // A pawn already in a joint is not taken into a second one: its partner
                    // would be left pointing at it and the two joints would tear apart.
                    if (rules.Joints && b.Partner(pawn) < 0 && b.Partner(other) < 0)
                    {
                        if (tracing) b.Trace("Joint");
                        b.Join(pawn, other);
                    }
                    continue;
                }
                if (rules.Joints || CountOf(ref b, square, otherOwner) == 1)
                {
                    b.Capture(pawn, other, square);
                    result |= ArrivalResult.Captured;
                }
            }
        }
        else if (b.Partner(pawn) is var partner and >= 0)
        {
            // No joint on a protected square: both go on as single pawns.
            b.Split(pawn, partner);
            result |= ArrivalResult.Split;
        }

        if (position == b.PathLength(pawn) - 1) result |= ArrivalResult.Home;
        return result;
    }

    /// <summary>
    /// Whether none of <paramref name="pawns"/> (the pawns the table plays with, of every
    /// player still in play) can move for any dice value.
    /// </summary>
    public static bool NoPawnCanMove<TBoard>(ref TBoard b, ReadOnlySpan<int> pawns, in RuleSet rules) where TBoard : IBoard
    {
        foreach (var pawn in pawns)
            if (CanMoveForAnyValue(ref b, pawn, rules)) return false;
        return true;
    }

    private static int CountOf<TBoard>(ref TBoard b, int square, int owner) where TBoard : IBoard
    {
        var count = 0;
        var n = b.Count(square);
        for (var k = 0; k < n; k++)
            if (b.Owner(b.PawnAt(square, k)) == owner) count++;
        return count;
    }
}
