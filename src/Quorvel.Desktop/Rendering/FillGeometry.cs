using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The part of a picture that a fill amount leaves visible, as triangles in the picture's 0..1
/// square ((0,0) top-left): horizontal fills grow from the left, vertical ones from the bottom,
/// radial ones clockwise from twelve o'clock around the centre. The outline is the rectangle, or
/// the inscribed ellipse for a round picture.
/// </summary>
public static class FillGeometry
{
    private const int RoundSegments = 48;
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2[] Square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
    private static readonly Vector2[] Circle = BuildCircle();
    // The outlines' points in clockwise order from twelve o'clock, with their angles.
    private static readonly (Vector2 Point, float Angle)[] SquareByAngle = ByAngle(Square);
    private static readonly (Vector2 Point, float Angle)[] CircleByAngle = ByAngle(Circle);

    /// <summary>Triangles (three points each, flattened) of the visible part; empty when nothing shows.</summary>
    public static List<Vector2> Triangles(FillMethod method, float amount, bool round)
    {
        var tris = new List<Vector2>(round ? RoundSegments * 3 + 12 : 18);
        Triangles(method, amount, round, tris);
        return tris;
    }

    /// <summary><see cref="Triangles(FillMethod, float, bool)"/> into a list of the caller's, emptied first.</summary>
    public static void Triangles(FillMethod method, float amount, bool round, List<Vector2> tris)
    {
        tris.Clear();
        var outline = round ? Circle : Square;
        var a = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.None || a >= 1f)
        {
            Fan(outline, tris);
            return;
        }
        if (a <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                Fan(Clip(outline, p => a - p.X), tris);
                break;
            case FillMethod.Vertical:
                Fan(Clip(outline, p => p.Y - (1f - a)), tris);
                break;
            case FillMethod.Radial360:
                Radial(outline, round ? CircleByAngle : SquareByAngle, a, tris);
                break;
        }
    }

    /// <summary>Area of the triangles (in 0..1 square units).</summary>
    public static float Area(List<Vector2> tris)
    {
        var area = 0f;
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var (p, q, r) = (tris[i], tris[i + 1], tris[i + 2]);
            area += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
        }
        return area;
    }

    private static void Fan(IReadOnlyList<Vector2> poly, List<Vector2> tris)
    {
        for (var i = 1; i + 1 < poly.Count; i++)
        {
            tris.Add(poly[0]);
            tris.Add(poly[i]);
            tris.Add(poly[i + 1]);
        }
    }

    // Keeps the part of a convex polygon where keep(p) >= 0 (keep is linear in p).
    private static List<Vector2> Clip(IReadOnlyList<Vector2> poly, Func<Vector2, float> keep)
    {
        var result = new List<Vector2>(poly.Count + 2);
        for (var i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            float kp = keep(p), kq = keep(q);
            if (kp >= 0) result.Add(p);
            if ((kp >= 0) != (kq >= 0))
                result.Add(p + (q - p) * (kp / (kp - kq)));
        }
        return result;
    }

    // The outline's points swept clockwise (on screen, y down) from straight up through amount × 360°.
    private static void Radial(IReadOnlyList<Vector2> outline, (Vector2 Point, float Angle)[] byAngle, float amount, List<Vector2> tris)
    {
        var sweep = amount * 2f * MathF.PI;
        var previous = Boundary(outline, 0f);
        foreach (var (p, ang) in byAngle)
        {
            if (ang <= 0f || ang >= sweep) continue;
            tris.Add(Mid);
            tris.Add(previous);
            tris.Add(p);
            previous = p;
        }
        tris.Add(Mid);
        tris.Add(previous);
        tris.Add(Boundary(outline, sweep));
    }

    // Sorted by insertion (a few dozen points, once): no generic sort to compile while the first frame waits.
    private static (Vector2 Point, float Angle)[] ByAngle(Vector2[] outline)
    {
        var sorted = new (Vector2 Point, float Angle)[outline.Length];
        for (var i = 0; i < outline.Length; i++)
        {
            var item = (outline[i], AngleFromTop(outline[i]));
            var j = i;
            for (; j > 0 && sorted[j - 1].Angle > item.Item2; j--) sorted[j] = sorted[j - 1];
            sorted[j] = item;
        }
        return sorted;
    }

    // Clockwise angle from twelve o'clock in [0, 2π).
    private static float AngleFromTop(Vector2 p)
    {
        var d = p - Mid;
        var a = MathF.Atan2(d.X, -d.Y);
        return a < 0 ? a + 2f * MathF.PI : a;
    }

    // Where the ray from the centre at a clockwise angle from twelve o'clock leaves the outline.
    private static Vector2 Boundary(IReadOnlyList<Vector2> outline, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var best = float.PositiveInfinity;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i] - Mid;
            var e = outline[(i + 1) % outline.Count] - outline[i];
            var den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var t = (a.X * e.Y - a.Y * e.X) / den;
            var s = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t > 0 && s >= -1e-6f && s <= 1 + 1e-6f && t < best) best = t;
        }
        return float.IsPositiveInfinity(best) ? Mid : Mid + dir * best;
    }

    private static Vector2[] BuildCircle()
    {
        var pts = new Vector2[RoundSegments];
        for (var i = 0; i < RoundSegments; i++)
        {
            var a = i * 2f * MathF.PI / RoundSegments;
            pts[i] = Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        return pts;
    }
}
