/*
 * Turns short texts into one Shape that a canvas can fill. A table built once holds each glyph as
 * pen strokes, lists of points in glyph units. Text looks the strokes up, moves and scales them
 * into picture units, and unites their thick polylines.
 */
using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Digits (and K, M, +, x) drawn as thick pen strokes, for numbers painted into pictures (dice
/// badges, chips, the wheel) where a font cannot be used. A glyph sits in a box 0.6 wide and 1
/// high, y downwards.
/// </summary>
public static class StrokeGlyphs
{
    private const float Advance = 0.74f;
    private static readonly Dictionary<char, Vector2[][]> Glyphs = Build();

    public static bool Supports(char c) => Glyphs.ContainsKey(c);

    /// <summary>The text's strokes, centred on <paramref name="centre"/>, <paramref name="height"/> units high.</summary>
    public static Shape? Text(string text, Vector2 centre, float height, float thickness)
    {
        // Characters without a glyph are dropped and leave no gap; if none remain the result is
        // null, which callers must handle.
        var glyphs = text.Where(Glyphs.ContainsKey).ToArray();
        if (glyphs.Length == 0) return null;
        // The last glyph adds its box width, not a full advance: two glyphs give 0.74 + 0.6 =
        // 1.34, so 13.4 units at height 10.
        var width = (glyphs.Length - 1) * Advance + 0.6f;
        var origin = centre - new Vector2(width, 1f) * height / 2f;
        Shape? all = null;
        for (var i = 0; i < glyphs.Length; i++)
        {
            foreach (var stroke in Glyphs[glyphs[i]])
            {
                // The advance is added before scaling, so spacing grows with height; thickness is
                // passed on unscaled, in picture units.
                var pts = stroke.Select(p => origin + (p + new Vector2(i * Advance, 0)) * height).ToArray();
                var s = Shape.Polyline(pts, thickness);
                all = all is null ? s : all.Union(s);
            }
        }
        return all;
    }

    /// <summary>
    /// With y downwards, growing angles run clockwise: 0 is right, 90 bottom, 270 top. Angles may
    /// pass 360 to carry on over the start, and a full 0 to 360 sweep ends on its first point,
    /// closing the loop.
    /// </summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 16)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>
    /// Polyline links neighbouring points, so the end of one part gets a straight line to the next:
    /// in '2' this draws the diagonal.
    /// </summary>
    private static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Each inner array is a separate stroke, with the pen lifted between them. Lookup is
    /// case-sensitive.
    /// </summary>
    private static Dictionary<char, Vector2[][]> Build() => new()
    {
        ['0'] = [Arc(0.3f, 0.5f, 0.26f, 0.45f, 0, 360, 32)],
        ['1'] = [P(0.12f, 0.22f, 0.34f, 0.05f, 0.34f, 0.95f), P(0.12f, 0.95f, 0.54f, 0.95f)],
        ['2'] = [Join(Arc(0.3f, 0.29f, 0.24f, 0.24f, 190, 400), P(0.05f, 0.95f, 0.56f, 0.95f))],
        ['3'] = [Arc(0.3f, 0.28f, 0.22f, 0.22f, 200, 450), Arc(0.3f, 0.72f, 0.25f, 0.23f, 270, 520)],
        ['4'] = [P(0.44f, 0.95f, 0.44f, 0.05f, 0.04f, 0.68f, 0.58f, 0.68f)],
        ['5'] = [Join(P(0.52f, 0.05f, 0.14f, 0.05f, 0.1f, 0.46f), Arc(0.3f, 0.68f, 0.26f, 0.27f, 235, 500))],
        ['6'] = [Arc(0.31f, 0.69f, 0.25f, 0.26f, 0, 360, 28), P(0.5f, 0.07f, 0.3f, 0.18f, 0.13f, 0.4f, 0.06f, 0.68f)],
        ['7'] = [P(0.04f, 0.05f, 0.56f, 0.05f, 0.22f, 0.95f)],
        ['8'] = [Arc(0.3f, 0.27f, 0.21f, 0.21f, 0, 360, 24), Arc(0.3f, 0.71f, 0.25f, 0.24f, 0, 360, 28)],
        ['9'] = [Arc(0.29f, 0.31f, 0.25f, 0.26f, 0, 360, 28), P(0.54f, 0.32f, 0.47f, 0.6f, 0.3f, 0.84f, 0.1f, 0.95f)],
        ['K'] = [P(0.08f, 0.05f, 0.08f, 0.95f), P(0.56f, 0.05f, 0.08f, 0.6f), P(0.24f, 0.42f, 0.56f, 0.95f)],
        ['M'] = [P(0.03f, 0.95f, 0.05f, 0.05f, 0.3f, 0.62f, 0.55f, 0.05f, 0.57f, 0.95f)],
        ['+'] = [P(0.3f, 0.25f, 0.3f, 0.75f), P(0.05f, 0.5f, 0.55f, 0.5f)],
        ['x'] = [P(0.08f, 0.35f, 0.52f, 0.9f), P(0.52f, 0.35f, 0.08f, 0.9f)],
    };
}
