using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The board as data: a 15×15 grid of cells, the 52-square shared track running clockwise, each
/// seat's start square, home column and home, the protected squares and the pawns' bases.
/// Built once; both the rules (through the square objects) and the window's board picture read it.
///
/// <code>
///   cols 0-5      6 7 8     9-14
///  +----------+ +-------+ +----------+
///  |  seat 1  | | ↑ H ↓ | |  seat 2  |   rows 0-5   (H = home column)
///  |  green   | |       | |   red    |
///  +----------+ +-------+ +----------+
///  | → → → →  |  centre | ← ← ← ← ← |   rows 6-8
///  +----------+ +-------+ +----------+
///  |  seat 0  | | ↑ H ↓ | |  seat 3  |   rows 9-14
///  |  yellow  | |       | |   blue   |
///  +----------+ +-------+ +----------+
/// </code>
/// Board coordinates have their origin at the board's centre, y downwards, <see cref="CellSize"/>
/// units per cell.
/// </summary>
public static class BoardLayout
{
    public const int GridSize = 15;
    public const float CellSize = 40f;
    public const float BoardSize = GridSize * CellSize;
    public const int TrackLength = 52;
    /// <summary>Squares of one seat's path: 51 of the track, 5 of its home column, then home.</summary>
    public const int PathLength = 57;
    public const int Seats = 4;
    public const int PawnsPerSeat = 4;
    /// <summary>Squares from a start square to the star square after it.</summary>
    public const int StarOffset = 8;

    /// <summary>Seat colours in seat order of the layout: yellow, green, red, blue.</summary>
    public static readonly Color Yellow = Color.FromRgb(255, 163, 0);
    public static readonly Color Green = Color.FromRgb(8, 174, 30);
    public static readonly Color Red = Color.FromRgb(250, 12, 12);
    public static readonly Color Blue = Color.FromRgb(0, 86, 255);
    public static readonly Color[] SeatColors = [Yellow, Green, Red, Blue];

    /// <summary>The shared track, clockwise, as (column, row) cells.</summary>
    public static readonly (int Col, int Row)[] Track = BuildTrack();

    /// <summary>Track index of each seat's start square.</summary>
    public static readonly int[] StartIndex = [1, 14, 27, 40];

    /// <summary>Track indices of the protected squares: the four starts and the four stars.</summary>
    public static readonly int[] ProtectedTrackIndices =
        StartIndex.Concat(StartIndex.Select(s => (s + StarOffset) % TrackLength)).OrderBy(i => i).ToArray();

    /// <summary>Each seat's home column, from the track towards the centre.</summary>
    public static readonly (int Col, int Row)[][] HomeColumns =
    [
        [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)],
        [(1, 7), (2, 7), (3, 7), (4, 7), (5, 7)],
        [(7, 1), (7, 2), (7, 3), (7, 4), (7, 5)],
        [(13, 7), (12, 7), (11, 7), (10, 7), (9, 7)],
    ];

    /// <summary>Where each seat's home square stands: in the centre, on that seat's side.</summary>
    public static readonly Vector2[] HomePositions =
    [
        new(0, 0.9f * CellSize), new(-0.9f * CellSize, 0), new(0, -0.9f * CellSize), new(0.9f * CellSize, 0),
    ];

    /// <summary>The top-left cell of each seat's 6×6 yard.</summary>
    public static readonly (int Col, int Row)[] YardOrigins = [(0, 9), (0, 0), (9, 0), (9, 9)];

    public static Vector2 CellCenter(int col, int row) => new((col - 7) * CellSize, (row - 7) * CellSize);
    public static Vector2 CellCenter((int Col, int Row) cell) => CellCenter(cell.Col, cell.Row);

    public static bool IsProtectedTrackIndex(int trackIndex) => Array.IndexOf(ProtectedTrackIndices, trackIndex) >= 0;

    /// <summary>Track index of path entry <paramref name="pathIndex"/> of a seat, or −1 past the track.</summary>
    public static int TrackIndexOf(int seat, int pathIndex) =>
        pathIndex is >= 0 and < PathLength - 6 ? (StartIndex[seat] + pathIndex) % TrackLength : -1;

    /// <summary>The board position of a seat's path entry.</summary>
    public static Vector2 PathPosition(int seat, int pathIndex)
    {
        var t = TrackIndexOf(seat, pathIndex);
        if (t >= 0) return CellCenter(Track[t]);
        var h = pathIndex - (PathLength - 6);
        return h < 5 ? CellCenter(HomeColumns[seat][h]) : HomePositions[seat];
    }

    /// <summary>The four base positions of a seat's pawns, inside its yard.</summary>
    public static Vector2[] BasePositions(int seat)
    {
        var (c, r) = YardOrigins[seat];
        var o = CellCenter(c, r) - new Vector2(CellSize / 2, CellSize / 2);
        float a = 2.0f * CellSize, b = 4.0f * CellSize;
        return [o + new Vector2(a, a), o + new Vector2(b, a), o + new Vector2(a, b), o + new Vector2(b, b)];
    }

    private static (int, int)[] BuildTrack()
    {
        var t = new List<(int, int)>(TrackLength);
        for (var r = 14; r >= 9; r--) t.Add((6, r));   // bottom arm, left column, up
        for (var c = 5; c >= 0; c--) t.Add((c, 8));    // left arm, lower row, leftwards
        t.Add((0, 7));
        for (var c = 0; c <= 5; c++) t.Add((c, 6));    // left arm, upper row, rightwards
        for (var r = 5; r >= 0; r--) t.Add((6, r));    // top arm, left column, up
        t.Add((7, 0));
        for (var r = 0; r <= 5; r++) t.Add((8, r));    // top arm, right column, down
        for (var c = 9; c <= 14; c++) t.Add((c, 6));   // right arm, upper row, rightwards
        t.Add((14, 7));
        for (var c = 14; c >= 9; c--) t.Add((c, 8));   // right arm, lower row, leftwards
        for (var r = 9; r <= 14; r++) t.Add((8, r));   // bottom arm, right column, down
        t.Add((7, 14));
        return t.ToArray();
    }
}
