using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>The pictures of the start scene: the text-field box and the loading spinner.</summary>
public static class SignInPainter
{
    /// <summary>A light rounded box for typing in, stretched around its edges, with a soft inner shadow on top.</summary>
    public static PixelCanvas TextField()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 18 };
        var box = Shape.Rect(1, 1, 46, 46, 9);
        k.Fill(box, p => Rgba.FromBytes(236, 238, 246).Mix(Rgba.White, Math.Clamp((p.Y - 1) / 10f, 0, 1)));
        k.Fill(box.Grow(-0.6f).Outline(1.4f), Rgba.FromBytes(120, 130, 170));
        return k;
    }

    /// <summary>Three quarters of a ring whose tail fades out; turned by the layout while something loads.</summary>
    public static PixelCanvas Spinner()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        k.Fill(Shape.Ring(c, 26, 7), p =>
        {
            // Angle from the top, clockwise, as a share of a turn.
            var a = (MathF.Atan2(p.X - c.X, c.Y - p.Y) / (2 * MathF.PI) + 1f) % 1f;
            return a > 0.75f ? Rgba.White.WithAlpha(0f) : Rgba.White.WithAlpha(0.15f + 0.85f * (1f - a / 0.75f));
        });
        return k;
    }
}
