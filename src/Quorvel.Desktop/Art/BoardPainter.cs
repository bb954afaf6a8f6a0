using System.Numerics;
using Quorvel.Game.Ludo;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Paints the Ludo board from <see cref="BoardLayout"/>: the four yards in their seats' colours,
/// the white track with its grid, the coloured start squares and home columns, the stars and the
/// centre's four triangles. Picture units are board units with the origin at the top-left corner.
/// </summary>
public static class BoardPainter
{
    private const float C = BoardLayout.CellSize;
    private static readonly Rgba Grid = Rgba.FromBytes(70, 70, 80);
    private static readonly Rgba Paper = Rgba.FromBytes(255, 255, 252);
    private static readonly Rgba StarGrey = Rgba.FromBytes(170, 170, 178);

    public static Rgba SeatColour(int seat) => Rgba.From(BoardLayout.SeatColors[seat]);

    /// <summary>A board-coordinate point (origin at the centre) in picture units.</summary>
    public static Vector2 ToPicture(Vector2 board) => board + new Vector2(BoardLayout.BoardSize / 2);

    public static PixelCanvas Paint(float pixelsPerUnit = 2f)
    {
        var size = BoardLayout.BoardSize;
        var k = new PixelCanvas(size, size, pixelsPerUnit);
        k.Fill(Shape.Rect(0, 0, size, size, 6), Paper);

        for (var seat = 0; seat < BoardLayout.Seats; seat++) PaintYard(k, seat);

        for (var t = 0; t < BoardLayout.TrackLength; t++)
        {
            var seatStart = Array.IndexOf(BoardLayout.StartIndex, t);
            PaintCell(k, BoardLayout.Track[t], seatStart >= 0 ? SeatColour(seatStart) : Paper);
        }
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
            foreach (var cell in BoardLayout.HomeColumns[seat])
                PaintCell(k, cell, SeatColour(seat));

        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var start = BoardLayout.StartIndex[seat];
            // The start square: a white arrow along the way the pawns leave.
            PaintArrow(k, start, (start + 1) % BoardLayout.TrackLength, Rgba.White);
            // The star square eight squares on.
            var star = ToPicture(BoardLayout.CellCenter(BoardLayout.Track[(start + BoardLayout.StarOffset) % BoardLayout.TrackLength]));
            k.Fill(Shape.Star(star, C * 0.38f, C * 0.17f), StarGrey);
            k.Fill(Shape.Star(star, C * 0.38f, C * 0.17f).Outline(1.2f), Grid.WithAlpha(0.6f));
            // The square before the home column: an arrow in the seat's colour pointing in.
            var last = BoardLayout.TrackIndexOf(seat, BoardLayout.PathLength - 7);
            PaintArrowTowards(k, BoardLayout.Track[last], BoardLayout.HomeColumns[seat][0], SeatColour(seat));
        }

        PaintCentre(k);
        k.Fill(Shape.Rect(0, 0, size, size, 6).Outline(3f), Grid);
        return k;
    }

    private static void PaintCell(PixelCanvas k, (int Col, int Row) cell, Rgba fill)
    {
        var x = cell.Col * C;
        var y = cell.Row * C;
        k.Fill(Shape.Rect(x, y, C, C), fill);
        k.Fill(Shape.Rect(x, y, C, C).Outline(1.4f), Grid.WithAlpha(0.85f));
    }

    private static void PaintYard(PixelCanvas k, int seat)
    {
        var (col, row) = BoardLayout.YardOrigins[seat];
        var x = col * C;
        var y = row * C;
        var colour = SeatColour(seat);
        k.Fill(Shape.Rect(x, y, 6 * C, 6 * C), colour);
        k.Fill(Shape.Rect(x, y, 6 * C, 6 * C).Outline(1.6f), Grid);
        // The inner court, with a soft shadow, and the four base spots.
        var inset = 0.8f * C;
        k.Fill(Shape.Rect(x + inset + 3, y + inset + 4, 6 * C - 2 * inset, 6 * C - 2 * inset, 14), Rgba.Black.WithAlpha(0.18f));
        k.Fill(Shape.Rect(x + inset, y + inset, 6 * C - 2 * inset, 6 * C - 2 * inset, 14), Paper);
        k.Fill(Shape.Rect(x + inset, y + inset, 6 * C - 2 * inset, 6 * C - 2 * inset, 14).Outline(1.5f), colour.Darker(0.35f));
        foreach (var b in BoardLayout.BasePositions(seat))
        {
            var c = ToPicture(b);
            // A coloured ring around a pale spot, so that the pawn standing on it stands out.
            k.Fill(Shape.Circle(c, 0.74f * C), colour);
            k.Fill(Shape.Circle(c, 0.74f * C).Outline(1.5f), colour.Darker(0.4f));
            k.Fill(Shape.Circle(c, 0.56f * C), c2 => colour.Lighter(0.82f).Mix(colour.Lighter(0.62f), Math.Clamp((c2.Y - c.Y) / C + 0.5f, 0, 1)));
            k.Fill(Shape.Circle(c, 0.56f * C).Outline(1.2f), colour.Darker(0.25f));
        }
    }

    private static void PaintCentre(PixelCanvas k)
    {
        var mid = ToPicture(Vector2.Zero);
        var h = 1.5f * C;
        var tl = mid + new Vector2(-h, -h);
        var tr = mid + new Vector2(h, -h);
        var br = mid + new Vector2(h, h);
        var bl = mid + new Vector2(-h, h);
        // Seat 0's home is below the centre, 1 left, 2 above, 3 right.
        Vector2[][] triangles = [[bl, br, mid], [tl, bl, mid], [tl, tr, mid], [tr, br, mid]];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var tri = Shape.Polygon(triangles[seat]);
            var colour = SeatColour(seat);
            k.Fill(tri, p => colour.Mix(colour.Lighter(0.35f), Math.Clamp(1f - Vector2.Distance(p, mid) / (h * 1.4f), 0, 1)));
        }
        foreach (var corner in new[] { tl, tr, br, bl })
            k.Fill(Shape.Segment(corner, mid, 1.6f), Grid.WithAlpha(0.8f));
        k.Fill(Shape.Rect(tl.X, tl.Y, 2 * h, 2 * h).Outline(1.6f), Grid);
        k.Fill(Shape.Star(mid, C * 0.42f, C * 0.2f), Rgba.White.WithAlpha(0.9f));
    }

    private static void PaintArrow(PixelCanvas k, int fromTrack, int toTrack, Rgba colour) =>
        PaintArrowTowards(k, BoardLayout.Track[fromTrack], BoardLayout.Track[toTrack], colour);

    private static void PaintArrowTowards(PixelCanvas k, (int Col, int Row) cell, (int Col, int Row) towards, Rgba colour)
    {
        var c = ToPicture(BoardLayout.CellCenter(cell));
        var d = Vector2.Normalize(ToPicture(BoardLayout.CellCenter(towards)) - c);
        var n = new Vector2(-d.Y, d.X);
        var tip = c + d * C * 0.32f;
        var back = c - d * C * 0.3f;
        var shaft = Shape.Segment(back, c + d * C * 0.05f, C * 0.14f);
        var head = Shape.Polygon([tip, c - d * C * 0.02f + n * C * 0.24f, c - d * C * 0.02f - n * C * 0.24f]);
        var arrow = shaft.Union(head);
        k.Fill(arrow, colour);
        k.Fill(arrow.Outline(1f), Grid.WithAlpha(0.45f));
    }
}
