using System.Globalization;
using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>
/// The wheel game's pictures: the wheel, the number markers of the bet buttons and the table.
///
/// The wheel turns clockwise on screen as its rotation grows, under a pointer at twelve
/// o'clock, and a spin onto number k leaves it turned by k sectors. So number 0 sits under the
/// pointer unturned and the numbers follow one another counter-clockwise on the picture: turning
/// the wheel by one sector brings the next number to the pointer.
/// </summary>
public static class WheelPainter
{
    public const int MaxNumbers = 60;

    private static readonly Rgba Gold = Rgba.FromBytes(255, 196, 40);
    private static readonly Rgba Red = Rgba.FromBytes(206, 36, 46);
    private static readonly Rgba Dark = Rgba.FromBytes(28, 28, 36);
    private static readonly Rgba Green = Rgba.FromBytes(22, 138, 68);

    /// <summary>Where number <paramref name="number"/> sits on the unturned picture, in degrees clockwise from twelve o'clock.</summary>
    public static float SectorCentreDegrees(int number, int count) =>
        ((360f - number * 360f / count) % 360f + 360f) % 360f;

    /// <summary>The colour of a number's sector: 0 green, then red and black in turn (an odd count ends on two reds apart from 0).</summary>
    public static Rgba SectorColour(int number) => number == 0 ? Green : number % 2 == 1 ? Red : Dark;

    public static PixelCanvas Wheel(int numbers)
    {
        numbers = Math.Clamp(numbers, 1, MaxNumbers);
        var k = new PixelCanvas(256, 256, 2f);
        var c = new Vector2(128, 128);
        k.Fill(Shape.Circle(c, 127), Gold.Darker(0.45f));
        k.Fill(Shape.Circle(c, 123), p => Gold.Lighter(0.25f).Mix(Gold.Darker(0.2f), Math.Clamp((p.Y - 10) / 236f, 0, 1)));
        var step = 360f / numbers;
        var digitHeight = Math.Clamp(150f / numbers + 12f, 12f, 30f);
        for (var i = 0; i < numbers; i++)
        {
            var centre = SectorCentreDegrees(i, numbers);
            var a0 = (centre - step / 2 - 90) * MathF.PI / 180f;
            var a1 = (centre + step / 2 - 90) * MathF.PI / 180f;
            var pts = new List<Vector2> { c };
            for (var s = 0; s <= 16; s++)
            {
                var a = a0 + (a1 - a0) * s / 16;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 115);
            }
            var colour = SectorColour(i);
            k.Fill(Shape.Polygon(pts), p => colour.Lighter(0.12f).Mix(colour.Darker(0.25f), Math.Clamp((Vector2.Distance(p, c) - 40) / 75f, 0, 1)));
            k.Fill(Shape.Segment(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 115, 1.4f), Gold.Lighter(0.3f));
            var digits = StrokeGlyphs.Text(i.ToString(CultureInfo.InvariantCulture), c + new Vector2(0, -92), digitHeight, 4f);
            if (digits is not null) k.Fill(digits.Rotated(c, centre), Rgba.White);
            if (ReadsDifferentlyUpsideDown(i))
            {
                // The bar under the number (towards the hub) tells a 6 from a 9 on the far side of the wheel.
                var y = -92 + digitHeight / 2 + 4f;
                var half = digitHeight * (0.25f + 0.3f * (i.ToString(CultureInfo.InvariantCulture).Length - 1));
                k.Fill(Shape.Segment(c + new Vector2(-half, y), c + new Vector2(half, y), 2.6f).Rotated(c, centre), Rgba.White);
            }
        }
        k.Fill(Shape.Ring(c, 115, 2.4f), Gold.Lighter(0.2f));
        // Studs on the rim, one per sector edge, as on a real wheel.
        for (var i = 0; i < numbers; i++)
        {
            var a = (SectorCentreDegrees(i, numbers) - step / 2 - 90) * MathF.PI / 180f;
            k.Fill(Shape.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120, 2.6f), Gold.Lighter(0.5f));
        }
        k.Fill(Shape.Circle(c, 36), Gold.Darker(0.35f));
        k.Fill(Shape.Circle(c, 31), p => Gold.Lighter(0.45f).Mix(Gold.Darker(0.1f), Math.Clamp((p.Y - 97) / 62f, 0, 1)));
        k.Fill(Shape.Star(c, 18, 7, 5), Gold.Darker(0.3f));
        return k;
    }

    /// <summary>
    /// True for a number that, turned upside down as it is on the far side of the wheel, reads as
    /// another number (6 and 9, 16 and 91, …): such numbers get a bar beneath them.
    /// </summary>
    public static bool ReadsDifferentlyUpsideDown(int number)
    {
        if (number < 0) return false;
        var text = number.ToString(CultureInfo.InvariantCulture);
        var turned = new char[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            turned[text.Length - 1 - i] = text[i] switch
            {
                '0' => '0',
                '1' => '1',
                '6' => '9',
                '8' => '8',
                '9' => '6',
                _ => '\0',
            };
            if (turned[text.Length - 1 - i] == '\0') return false;
        }
        return new string(turned) != text;
    }

    /// <summary>A bet button's face: dark with a gold edge, or green with a broad bright edge once its number has won.</summary>
    public static PixelCanvas NumberMarker(bool won)
    {
        var k = new PixelCanvas(104, 104, 2f);
        var box = Shape.Rect(3, 3, 98, 98, 16);
        k.Fill(box.Grow(2f), Gold.Darker(0.5f));
        if (won)
        {
            k.Fill(box.Grow(2f), Gold.Lighter(0.4f));
            k.Fill(box, p => Green.Lighter(0.2f).Mix(Green.Darker(0.3f), Math.Clamp(p.Y / 104f, 0, 1)));
            k.Fill(Shape.Rect(3, 3, 98, 98, 16).Outline(5f), Gold.Lighter(0.2f));
        }
        else
        {
            k.Fill(box, p => Rgba.FromBytes(40, 52, 92).Mix(Rgba.FromBytes(20, 26, 52), Math.Clamp(p.Y / 104f, 0, 1)));
            k.Fill(Shape.Rect(3, 3, 98, 98, 16).Outline(3f), Gold);
        }
        return k;
    }

    /// <summary>The table under the wheel: green felt with a soft light in the middle.</summary>
    public static PixelCanvas Background()
    {
        var k = new PixelCanvas(640, 360, 1f);
        var light = new Vector2(200, 190);
        k.Fill(Shape.Rect(0, 0, 640, 360), p => Rgba.FromBytes(30, 120, 80).Mix(Rgba.FromBytes(8, 44, 32), Math.Clamp((Vector2.Distance(p, light) - 60) / 420f, 0, 1)));
        // Fine diagonals 18 units apart along the top edge.
        k.Fill(Shape.Stripes(Vector2.Normalize(new Vector2(1, -1)), 18f / MathF.Sqrt(2f), 0f, 0.6f, Vector2.Zero, new Vector2(640, 360)), Rgba.White.WithAlpha(0.03f));
        k.Fill(Shape.Rect(316, 14, 316, 332, 14).Outline(1.5f), Gold.WithAlpha(0.25f));
        return k;
    }
}
