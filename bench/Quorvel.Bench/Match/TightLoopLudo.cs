using Quorvel.Game.Ludo;
using Quorvel.Platform;

namespace Quorvel.Bench.Match;

/// <summary>
/// The baseline of the core-only figure: what a four-player game of plain Ludo costs when it
/// is written as one tight loop over local arrays, on the same board and the same random
/// source. A six enters a pawn and rolls again (the third six passes the turn), a pawn lands
/// only inside its path, a lone opposing pawn on an unprotected track square goes back to its
/// base, every seat moves its movable pawn furthest along, and the game ends when three seats
/// have brought their four pawns home. No joints, no home lock, no bots' dice: the floor a
/// turn costs on this machine, not the game itself.
/// </summary>
internal static class TightLoopLudo
{
    private const int Seats = 4;
    private const int Pawns = 4;
    private const int Home = BoardLayout.PathLength - 1;
    private const int Track = BoardLayout.PathLength - 6;

    private static readonly int[] Start = BoardLayout.StartIndex;
    // Its own table of protected track squares, from the board layout but not from the rules
    // core: the baseline stays what it measures, the cost of plain Ludo, whatever the core does.
    private static readonly bool[] Protected = BuildProtected();

    /// <summary>Plays one game with <paramref name="random"/>; returns its turns.</summary>
    public static int Play(SubtractiveRandom random)
    {
        Span<int> position = stackalloc int[Seats * Pawns];
        position.Fill(-1);
        Span<int> homeCount = stackalloc int[Seats];
        var finished = 0;
        var seat = random.Range(0, Seats);
        var turns = 0;
        while (finished < Seats - 1)
        {
            turns++;
            var sixes = 0;
            while (true)
            {
                var value = random.Range(1, 7);
                if (value == 6 && ++sixes == 3) break;
                var best = -1;
                var bestPosition = int.MinValue;
                for (var k = 0; k < Pawns; k++)
                {
                    var p = position[seat * Pawns + k];
                    var movable = p < 0 ? value == 6 : p + value <= Home;
                    if (movable && p > bestPosition)
                    {
                        best = seat * Pawns + k;
                        bestPosition = p;
                    }
                }
                var again = value == 6;
                if (best >= 0)
                {
                    var to = position[best] < 0 ? 0 : position[best] + value;
                    position[best] = to;
                    if (to == Home)
                    {
                        if (++homeCount[seat] == Pawns)
                        {
                            finished++;
                            break;
                        }
                        again = true;
                    }
                    else if (to < Track)
                    {
                        var square = (Start[seat] + to) % BoardLayout.TrackLength;
                        if (!Protected[square] && CaptureOn(position, seat, square)) again = true;
                    }
                }
                if (!again) break;
            }
            do seat = (seat + 1) % Seats; while (homeCount[seat] == Pawns);
        }
        return turns;
    }

    // Sends back a lone opposing pawn on the track square; returns whether one went.
    private static bool CaptureOn(Span<int> position, int mover, int square)
    {
        for (var s = 0; s < Seats; s++)
        {
            if (s == mover) continue;
            var found = -1;
            var count = 0;
            for (var k = 0; k < Pawns; k++)
            {
                var p = position[s * Pawns + k];
                if (p < 0 || p >= Track || (Start[s] + p) % BoardLayout.TrackLength != square) continue;
                found = s * Pawns + k;
                count++;
            }
            if (count != 1) continue;
            position[found] = -1;
            return true;
        }
        return false;
    }

    private static bool[] BuildProtected()
    {
        var p = new bool[BoardLayout.TrackLength];
        for (var t = 0; t < p.Length; t++) p[t] = BoardLayout.IsProtectedTrackIndex(t);
        return p;
    }
}
