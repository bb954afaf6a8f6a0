using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>
/// A filled outline given by its signed distance (negative inside, in picture units) and the box
/// it lies in. Distances give smooth, anti-aliased edges at any picture size.
/// </summary>
public sealed class Shape
{
    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        Distance = distance;
        Min = min;
        Max = max;
    }

    public Func<Vector2, float> Distance { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public static Shape Circle(Vector2 c, float r) =>
        new(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r));

    public static Shape Ellipse(Vector2 c, Vector2 radii) => new(p =>
    {
        var q = (p - c) / radii;
        var len = q.Length();
        return (len - 1f) * MathF.Min(radii.X, radii.Y);
    }, c - radii, c + radii);

    public static Shape Rect(float x, float y, float w, float h, float radius = 0f)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        var r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return new Shape(p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, new Vector2(x, y), new Vector2(x + w, y + h));
    }

    public static Shape Ring(Vector2 c, float radius, float thickness) =>
        new(p => MathF.Abs(Vector2.Distance(p, c) - radius) - thickness / 2,
            c - new Vector2(radius + thickness), c + new Vector2(radius + thickness));

    /// <summary>
    /// Parallel lines of <paramref name="thickness"/> across the box: the points whose position
    /// along the unit <paramref name="normal"/> is <paramref name="phase"/> plus a whole number of
    /// <paramref name="spacing"/>. One shape for a whole pattern of lines, painted in one pass.
    /// </summary>
    public static Shape Stripes(Vector2 normal, float spacing, float phase, float thickness, Vector2 min, Vector2 max) =>
        new(p =>
        {
            var along = (Vector2.Dot(p, normal) - phase) / spacing;
            return MathF.Abs(along - MathF.Round(along)) * spacing - thickness / 2;
        }, min, max);

    /// <summary>A thick line with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness) =>
        new(p => SegmentDistance(p, a, b) - thickness / 2,
            Vector2.Min(a, b) - new Vector2(thickness), Vector2.Max(a, b) + new Vector2(thickness));

    /// <summary>A thick line through the points, with round joints and ends.</summary>
    public static Shape Polyline(IReadOnlyList<Vector2> pts, float thickness, bool closed = false)
    {
        var list = pts.ToArray();
        var min = list.Aggregate(Vector2.Min) - new Vector2(thickness);
        var max = list.Aggregate(Vector2.Max) + new Vector2(thickness);
        var n = closed ? list.Length : list.Length - 1;
        return new Shape(p =>
        {
            var d = float.PositiveInfinity;
            for (var i = 0; i < n; i++) d = MathF.Min(d, SegmentDistance(p, list[i], list[(i + 1) % list.Length]));
            return d - thickness / 2;
        }, min, max);
    }

    public static Shape Polygon(IReadOnlyList<Vector2> pts)
    {
        var list = pts.ToArray();
        return new Shape(p =>
        {
            var d = float.PositiveInfinity;
            var inside = false;
            for (int i = 0, j = list.Length - 1; i < list.Length; j = i++)
            {
                var a = list[j];
                var b = list[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            }
            return inside ? -d : d;
        }, list.Aggregate(Vector2.Min), list.Aggregate(Vector2.Max));
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float turnDegrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (turnDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(pts);
    }

    /// <summary>A heart centred on c, about 2·size across.</summary>
    public static Shape Heart(Vector2 c, float size)
    {
        var l = Circle(c + new Vector2(-size * 0.5f, -size * 0.25f), size * 0.55f);
        var r = Circle(c + new Vector2(size * 0.5f, -size * 0.25f), size * 0.55f);
        var tip = Polygon([c + new Vector2(-size * 1.02f, -size * 0.05f), c + new Vector2(size * 1.02f, -size * 0.05f), c + new Vector2(0, size * 1.05f)]);
        return l.Union(r).Union(tip);
    }

    public Shape Union(Shape other) =>
        new(p => MathF.Min(Distance(p), other.Distance(p)), Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public Shape Intersect(Shape other) =>
        new(p => MathF.Max(Distance(p), other.Distance(p)), Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    public Shape Subtract(Shape other) => new(p => MathF.Max(Distance(p), -other.Distance(p)), Min, Max);

    /// <summary>The band of the given width along the outline.</summary>
    public Shape Outline(float width) =>
        new(p => MathF.Abs(Distance(p)) - width / 2, Min - new Vector2(width), Max + new Vector2(width));

    /// <summary>The same outline grown (positive) or shrunk (negative) by d.</summary>
    public Shape Grow(float d) => new(p => Distance(p) - d, Min - new Vector2(MathF.Max(d, 0)), Max + new Vector2(MathF.Max(d, 0)));

    /// <summary>The shape turned clockwise by <paramref name="degrees"/> about a point.</summary>
    public Shape Rotated(Vector2 about, float degrees)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        // The box: the old box's corners turned, so that a small shape far from the pivot (a
        // number on the wheel's rim) is painted over its own few pixels, not the whole circle.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in new[] { Min, Max, new Vector2(Min.X, Max.Y), new Vector2(Max.X, Min.Y) })
        {
            var d = corner - about;
            var turned = about + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            min = Vector2.Min(min, turned);
            max = Vector2.Max(max, turned);
        }
        return new Shape(p =>
        {
            var d = p - about;
            return Distance(about + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        }, min, max);
    }

    public Shape Offset(Vector2 by) => new(p => Distance(p - by), Min + by, Max + by);

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
