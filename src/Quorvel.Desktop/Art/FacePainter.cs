/*
 * Draws avatars and emoji as layered vector shapes on 64 by 64 unit canvases, where each later
 * fill covers the earlier ones, so the order of the fills is part of the picture. Avatar derives
 * pattern, colours and headwear from one index by division and remainder. Emoji splits its index
 * into pack and expression, gets outline and colour from FaceOf, and lets PaintExpression put the
 * features on top. Both wrap an index outside their range, and the same index gives the same
 * picture, since nothing is random.
 */
using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Players' pictures and the chat's emoji, generated: twelve avatars (a figure on a coloured,
/// patterned disc) and six packs of twelve faces (each pack its own kind of face, each face one
/// of twelve expressions).
/// </summary>
public static class FacePainter
{
    private static readonly Rgba Ink = Rgba.FromBytes(50, 35, 30);
    private static readonly Rgba[] Skins =
        [Rgba.FromBytes(255, 220, 190), Rgba.FromBytes(230, 180, 130), Rgba.FromBytes(170, 115, 75), Rgba.FromBytes(110, 70, 45)];
    private static readonly Rgba[] Hair =
        [Rgba.FromBytes(60, 40, 25), Rgba.FromBytes(220, 170, 60), Rgba.FromBytes(25, 25, 30), Rgba.FromBytes(170, 60, 30)];

    /// <summary>
    /// Emoji wraps its index at Packs * Expressions, 72. Raising either constant alone adds no new
    /// drawing: the switches in FaceOf and PaintExpression send unknown numbers to their default
    /// cases.
    /// </summary>
    public const int Expressions = 12;
    public const int Packs = 6;

    public static PixelCanvas Avatar(int index)
    {
        // The second remainder brings negative numbers into 0 to 11, as C# keeps the sign: -1
        // gives 11, and 12 gives 0.
        var i = ((index % 12) + 12) % 12;
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        var disc = Shape.Circle(c, 31);
        // Steps of 30 degrees spread the twelve avatars around the colour wheel. The shirt's hue
        // below is set 180 degrees further on: avatar 2 has 70 for the disc and 250 for the shirt.
        var bg = Rgba.Hsv(i * 30f + 10f, 0.55f, 0.9f);
        k.Fill(disc, bg);
        // A pattern behind the figure, one of four kinds.
        switch (i % 4)
        {
            // Kind 0 has no case and keeps the plain disc. The patterns are cut to the disc, so
            // nothing shows in the canvas corners.
            case 1:
                for (var r = 8; r < 32; r += 8) k.Fill(Shape.Ring(c, r, 2.4f).Intersect(disc), bg.Lighter(0.25f));
                break;
            case 2:
                // Each stripe runs 64 units to the right as it rises, so the first ones must start
                // left of the canvas to reach the upper left part of the disc.
                for (var x = -64; x < 64; x += 12)
                    k.Fill(Shape.Segment(new Vector2(x, 64), new Vector2(x + 64, 0), 4f).Intersect(disc), bg.Darker(0.12f));
                break;
            case 3:
                // Integer division numbers the rows, and odd rows move half a step: the row at y =
                // 6 starts at x = 6, the one at y = 18 at x = 12.
                for (var y = 6; y < 64; y += 12)
                    for (var x = 6 + (y / 12 % 2) * 6; x < 64; x += 12)
                        k.Fill(Shape.Circle(new Vector2(x, y), 2.2f).Intersect(disc), bg.Lighter(0.3f));
                break;
        }
        // Skin follows i % 4, as the pattern does, and headwear follows i / 4, so the twelve
        // avatars pair each skin with each of the three kinds of headwear once. Avatar 6 has skin
        // 2, hair colour 2 and headwear 1.
        var skin = Skins[i % 4];
        var shirt = Rgba.Hsv(i * 30f + 190f, 0.6f, 0.65f);
        var hair = Hair[(i / 3) % 4];
        var shoulders = Shape.Ellipse(new Vector2(32, 64), new Vector2(22, 18)).Intersect(disc);
        k.Fill(shoulders, shirt);
        k.Fill(Shape.Rect(28, 38, 8, 10), skin.Darker(0.1f));
        var head = Shape.Circle(new Vector2(32, 28), 12);
        // The same choice is switched on twice because the head is filled in between: long hair
        // has to lie behind it, the fringe or cap in front.
        switch ((i / 4) % 3)
        {
            case 0: // long hair behind the head
                k.Fill(Shape.Rect(18, 20, 28, 24, 10), hair);
                break;
            case 2: // a cap
                break;
        }
        k.Fill(head, skin);
        switch ((i / 4) % 3)
        {
            case 0:
            case 1:
                // A circle slightly larger than the head, cut off at y = 23, leaves hair on the
                // crown only and keeps the eyes at y = 29 clear.
                k.Fill(Shape.Circle(new Vector2(32, 26), 12.5f).Intersect(Shape.Rect(10, 10, 44, 13)), hair);
                break;
            case 2:
                k.Fill(Shape.Circle(new Vector2(32, 25), 13).Intersect(Shape.Rect(10, 8, 44, 14)), shirt.Darker(0.2f));
                // The peak reaches x = 48, past the head's edge at 44, so the cap seems to face
                // right.
                k.Fill(Shape.Rect(30, 19, 18, 4, 2), shirt.Darker(0.3f));
                break;
        }
        k.Fill(Shape.Circle(new Vector2(27.5f, 29), 1.6f).Union(Shape.Circle(new Vector2(36.5f, 29), 1.6f)), Ink);
        k.Fill(Arc(new Vector2(32, 31), 5, 30, 150, 1.6f), Ink);
        k.Fill(disc.Outline(1.6f), Rgba.White);
        return k;
    }

    /// <summary>Emoji <paramref name="index"/>: pack index / 12, expression index % 12.</summary>
    public static PixelCanvas Emoji(int index)
    {
        // Wraps like the avatar index, over 72 faces: 38 is pack 3, expression 2, and -1 becomes
        // 71, the last face of the last pack.
        var n = ((index % (Packs * Expressions)) + Packs * Expressions) % (Packs * Expressions);
        var pack = n / Expressions;
        var expression = n % Expressions;
        var k = new PixelCanvas(64, 64, 2f);
        var (face, colour) = FaceOf(pack, expression);
        // The larger, darker silhouette goes down first, so that only a rim 1.5 units wide stays
        // visible around the face.
        k.Fill(face.Grow(1.5f), colour.Darker(0.45f));
        // The shade depends on height alone: the blend is 0 down to y = 8, one half at y = 34 and
        // 1 from y = 60.
        k.Fill(face, p => colour.Lighter(0.25f).Mix(colour.Darker(0.08f), Math.Clamp((p.Y - 8) / 52f, 0, 1)));
        PaintExpression(k, expression, pack == 3 ? Rgba.FromBytes(40, 220, 255) : Ink);
        return k;
    }

    /// <summary>
    /// The two switches have different defaults: pack 5 takes its colour from the last arm, pack 0
    /// its shape. A new pack needs an arm in both, or it comes out as a plain round face in pack
    /// 5's colour.
    /// </summary>
    private static (Shape Face, Rgba Colour) FaceOf(int pack, int expression)
    {
        var c = new Vector2(32, 34);
        var round = Shape.Circle(c, 25);
        Rgba colour = pack switch
        {
            0 => Rgba.FromBytes(255, 205, 50),
            1 => Rgba.FromBytes(245, 150, 60),
            2 => Rgba.FromBytes(170, 120, 80),
            3 => Rgba.FromBytes(150, 160, 175),
            4 => Rgba.FromBytes(120, 210, 110),
            _ => Rgba.FromBytes(250, 170, 200),
        };
        // The number 6 must stay the angry case of PaintExpression, or the red tint lands on
        // another expression.
        if (expression == 6) colour = colour.Mix(Rgba.FromBytes(235, 70, 50), 0.55f); // angry
        // Ears, antennae and the like are joined to the head as one shape, so the rim and shading
        // in Emoji run around and across the whole without a seam.
        Shape face = pack switch
        {
            1 => round.Union(Shape.Polygon([new(10, 24), new(12, 4), new(28, 14)])).Union(Shape.Polygon([new(54, 24), new(52, 4), new(36, 14)])),
            2 => round.Union(Shape.Circle(new Vector2(13, 14), 8)).Union(Shape.Circle(new Vector2(51, 14), 8)),
            3 => Shape.Rect(8, 12, 48, 46, 10).Union(Shape.Segment(new Vector2(32, 12), new Vector2(32, 3), 2.5f)).Union(Shape.Circle(new Vector2(32, 3), 3)),
            4 => round.Union(Shape.Segment(new Vector2(22, 12), new Vector2(16, 2), 2.5f)).Union(Shape.Segment(new Vector2(42, 12), new Vector2(48, 2), 2.5f))
                .Union(Shape.Circle(new Vector2(16, 2), 3)).Union(Shape.Circle(new Vector2(48, 2), 3)),
            5 => round.Union(Shape.Ellipse(new Vector2(22, 8), new Vector2(5, 12))).Union(Shape.Ellipse(new Vector2(42, 8), new Vector2(5, 12))),
            _ => round,
        };
        return (face, colour);
    }

    /// <summary>
    /// Features sit at fixed canvas positions that suit every pack's head, with the eyes 8 units
    /// either side of x = 32. The ink colours most of them; hearts, glasses, tears, teeth and
    /// tongue keep their own colours in every pack.
    /// </summary>
    private static void PaintExpression(PixelCanvas k, int expression, Rgba ink)
    {
        Vector2 le = new(24, 30), re = new(40, 30);
        var mouth = new Vector2(32, 42);
        Shape Dot(Vector2 p, float r = 3f) => Shape.Circle(p, r);
        switch (expression)
        {
            case 0: // smile
                k.Fill(Dot(le).Union(Dot(re)), ink);
                // With y pointing down, 90 degrees is the lowest point, so an arc from 20 to 160
                // curves like a smile. Arcs from 200 to 340 pass the top instead and give the
                // laughing eyes and the sad mouth.
                k.Fill(Arc(mouth - new Vector2(0, 4), 10, 20, 160, 2.6f), ink);
                break;
            case 1: // laugh
                k.Fill(Arc(le + new Vector2(0, 2), 4, 200, 340, 2.4f).Union(Arc(re + new Vector2(0, 2), 4, 200, 340, 2.4f)), ink);
                // The clip starts at y = 39, the circle's centre, which leaves its lower half as
                // an open mouth with a flat top for the teeth.
                k.Fill(Shape.Circle(mouth - new Vector2(0, 3), 10).Intersect(Shape.Rect(20, 39, 24, 12)), ink);
                k.Fill(Shape.Rect(24, 39, 16, 3, 1), Rgba.White);
                break;
            case 2: // wink
                k.Fill(Dot(le).Union(Shape.Segment(re - new Vector2(4, 0), re + new Vector2(4, 0), 2.4f)), ink);
                k.Fill(Arc(mouth - new Vector2(0, 4), 10, 20, 160, 2.6f), ink);
                break;
            case 3: // sad
                k.Fill(Dot(le).Union(Dot(re)), ink);
                // The centre moves 8 down so that the top of the arc, at 50 - 9 = 41, comes out
                // near the usual mouth height.
                k.Fill(Arc(mouth + new Vector2(0, 8), 9, 200, 340, 2.6f), ink);
                break;
            case 4: // crying
                k.Fill(Dot(le).Union(Dot(re)), ink);
                k.Fill(Arc(mouth + new Vector2(0, 8), 9, 200, 340, 2.6f), ink);
                k.Fill(Shape.Circle(le + new Vector2(-1, 9), 3).Union(Shape.Polygon([le + new Vector2(-4, 8), le + new Vector2(2, 8), le + new Vector2(-1, 2)])), Rgba.FromBytes(70, 160, 255));
                break;
            case 5: // surprised
                k.Fill(Shape.Ring(le, 3.5f, 2).Union(Shape.Ring(re, 3.5f, 2)), ink);
                k.Fill(Shape.Ring(mouth + new Vector2(0, 2), 4.5f, 2.6f), ink);
                break;
            case 6: // angry
                k.Fill(Dot(le + new Vector2(0, 2)).Union(Dot(re + new Vector2(0, 2))), ink);
                // The brows fall from y = 22 at the outer ends to 26 at the inner ones, which
                // makes the frown.
                k.Fill(Shape.Segment(new Vector2(18, 22), new Vector2(28, 26), 2.6f).Union(Shape.Segment(new Vector2(46, 22), new Vector2(36, 26), 2.6f)), ink);
                k.Fill(Arc(mouth + new Vector2(0, 8), 8, 210, 330, 2.6f), ink);
                break;
            case 7: // in love
                k.Fill(Shape.Heart(le, 4.5f).Union(Shape.Heart(re, 4.5f)), Rgba.FromBytes(230, 40, 70));
                k.Fill(Arc(mouth - new Vector2(0, 4), 10, 20, 160, 2.6f), ink);
                break;
            case 8: // cool
                k.Fill(Shape.Rect(15, 25, 15, 9, 3).Union(Shape.Rect(34, 25, 15, 9, 3)).Union(Shape.Segment(new Vector2(28, 27), new Vector2(36, 27), 2f)), Rgba.FromBytes(25, 25, 30));
                // Stopping at 120 degrees and moving the centre 3 to the right makes the smile
                // lopsided.
                k.Fill(Arc(mouth - new Vector2(-3, 4), 8, 20, 120, 2.6f), ink);
                break;
            case 9: // tongue out
                k.Fill(Dot(le).Union(Dot(re)), ink);
                k.Fill(Shape.Ellipse(mouth + new Vector2(2, 5), new Vector2(5, 6)), Rgba.FromBytes(240, 90, 110));
                // Drawn after the tongue, so that the mouth line crosses over its upper part.
                k.Fill(Shape.Segment(mouth + new Vector2(-9, 1), mouth + new Vector2(9, 1), 2.6f), ink);
                break;
            case 10: // sleepy
                k.Fill(Arc(le - new Vector2(0, 2), 4, 20, 160, 2.2f).Union(Arc(re - new Vector2(0, 2), 4, 20, 160, 2.2f)), ink);
                k.Fill(Shape.Ellipse(mouth + new Vector2(0, 2), new Vector2(3, 3.5f)), ink);
                k.Fill(Shape.Polyline([new(46, 8), new(54, 8), new(46, 16), new(54, 16)], 2f), ink);
                break;
            // Takes expression 11, and would take any number without a case of its own.
            default: // neutral
                k.Fill(Dot(le).Union(Dot(re)), ink);
                k.Fill(Shape.Segment(mouth + new Vector2(-8, 1), mouth + new Vector2(8, 1), 2.6f), ink);
                break;
        }
    }

    // An arc of a circle from one angle to another (degrees, clockwise from three o'clock, y down).
    private static Shape Arc(Vector2 c, float r, float fromDeg, float toDeg, float thickness)
    {
        // Thirteen points give twelve equal steps with both ends included, so the 12f below must
        // stay one less than the length. From 20 to 160 degrees, point 6 falls on 90, straight
        // below the centre.
        var pts = new Vector2[13];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / 12f) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Shape.Polyline(pts, thickness);
    }
}
