/*
 * Paints the menu's pictures, each method filling shapes on a new canvas and returning it. Later
 * fills cover earlier ones, so their order matters. Both switch states share one routine,
 * differing only in track colour and knob position.
 */
using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>The menu's pictures: the coin, the gear, sparkles and switches.</summary>
public static class MenuPainter
{
    private static readonly Rgba Gold = Rgba.FromBytes(255, 196, 40);

    public static PixelCanvas Coin()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        // Painted first and 2 units lower, so it shows as a dark lower rim ending at y = 63.
        k.Fill(Shape.Circle(c + new Vector2(0, 2), 29), Gold.Darker(0.45f));
        k.Fill(Shape.Circle(c, 29), p => Gold.Lighter(0.35f).Mix(Gold.Darker(0.1f), Math.Clamp((p.Y - 4) / 56f, 0, 1)));
        k.Fill(Shape.Ring(c, 22, 2.4f), Gold.Darker(0.3f));
        k.Fill(Shape.Star(c, 14, 6), Gold.Darker(0.25f));
        return k;
    }

    public static PixelCanvas Gear()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        var body = Shape.Circle(c, 19);
        for (var i = 0; i < 8; i++)
            body = body.Union(Shape.Rect(27, 3, 10, 14, 2).Rotated(c, i * 45f));
        // Filled without the hole, so the gear's centre shows this dark colour.
        k.Fill(body.Grow(1.5f), Rgba.FromBytes(30, 36, 70));
        k.Fill(body.Subtract(Shape.Circle(c, 8)), Rgba.FromBytes(225, 230, 240));
        return k;
    }

    public static PixelCanvas Sparkle()
    {
        var k = new PixelCanvas(32, 32, 2f);
        var c = new Vector2(16, 16);
        // Alpha falls from 0.5 at the centre to 0 at radius 10, leaving no hard edge.
        k.Fill(Shape.Circle(c, 10), p => Gold.Lighter(0.6f).WithAlpha(0.5f * Math.Clamp(1f - Vector2.Distance(p, c) / 10f, 0, 1)));
        k.Fill(Shape.Star(c, 15, 3.2f, 4), Rgba.White.Mix(Gold, 0.25f));
        return k;
    }

    public static PixelCanvas SwitchOn() => Switch(on: true);

    public static PixelCanvas SwitchOff() => Switch(on: false);

    private static PixelCanvas Switch(bool on)
    {
        var k = new PixelCanvas(96, 52, 2f);
        var track = Shape.Rect(2, 4, 92, 44, 22);
        k.Fill(track, on ? Rgba.FromBytes(60, 190, 100) : Rgba.FromBytes(90, 96, 120));
        k.Fill(track.Grow(-0.5f).Outline(1.2f), Rgba.Black.WithAlpha(0.25f));
        // With radius 18, the knob stays 6 units inside the track's end: 70 + 18 = 88 of 94.
        var knob = new Vector2(on ? 70 : 26, 26);
        k.Fill(Shape.Circle(knob + new Vector2(0, 2), 18), Rgba.Black.WithAlpha(0.25f));
        k.Fill(Shape.Circle(knob, 18), Rgba.White);
        return k;
    }
}
