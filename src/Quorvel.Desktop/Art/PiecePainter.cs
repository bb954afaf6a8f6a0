using System.Numerics;

namespace Quorvel.Desktop.Art;

/// <summary>The game pieces and controls: pawns, dice, badges, chips, the wheel's pointer, panels and buttons.</summary>
public static class PiecePainter
{
    private static readonly Rgba Ink = Rgba.FromBytes(40, 40, 48);
    private static readonly Rgba Gold = Rgba.FromBytes(255, 196, 40);
    private static readonly Rgba Focus = Rgba.FromBytes(40, 230, 255);

    /// <summary>The dice while it rolls: tilted, with motion marks.</summary>
    public static PixelCanvas DiceRolling()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(34, 30);
        var body = Shape.Rect(14, 10, 40, 40, 9).Rotated(c, 22f);
        k.Fill(Shape.Rect(15, 13, 40, 40, 9).Rotated(c, 22f), Rgba.Black.WithAlpha(0.25f));
        k.Fill(body, p => Rgba.White.Mix(Rgba.FromBytes(215, 215, 222), Math.Clamp((p.X + p.Y - 24) / 80f, 0, 1)));
        k.Fill(body.Outline(1.3f), Rgba.FromBytes(120, 120, 130));
        foreach (var (x, y) in Pips(5))
        {
            var pip = Shape.Circle(new Vector2(14 + 40 * x, 10 + 40 * y), 4f).Rotated(c, 22f);
            k.Fill(pip, Ink);
        }
        for (var i = 0; i < 3; i++)
            k.Fill(Shape.Segment(new Vector2(2, 22 + i * 9), new Vector2(9 - i, 22 + i * 9), 2.4f), Rgba.White.WithAlpha(0.8f));
        return k;
    }

    /// <summary>The arrow asking the player to roll, pointing down at the dice.</summary>
    public static PixelCanvas DiceArrow()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var arrow = Shape.Polygon([new(22, 4), new(42, 4), new(42, 30), new(56, 30), new(32, 60), new(8, 30), new(22, 30)]);
        k.Fill(arrow.Grow(2.5f), Rgba.FromBytes(60, 40, 0));
        k.Fill(arrow, p => Gold.Lighter(0.35f).Mix(Gold, Math.Clamp(p.Y / 60f, 0, 1)));
        return k;
    }

    /// <summary>The match's backdrop: light, so that the layout's tint gives its colour; a soft vignette and a faint diamond grid.</summary>
    public static PixelCanvas GameBackground()
    {
        var k = new PixelCanvas(360, 640, 1f);
        var c = new Vector2(180, 300);
        k.Fill(Shape.Rect(0, 0, 360, 640), p => Rgba.White.Mix(Rgba.FromBytes(150, 150, 160), Math.Clamp((Vector2.Distance(p, c) - 150) / 380f, 0, 1)));
        // Two families of diagonals 40 units apart along the top edge, crossing each other.
        var spacing = 40f / MathF.Sqrt(2f);
        var down = Vector2.Normalize(new Vector2(1, -1));
        var up = Vector2.Normalize(new Vector2(1, 1));
        k.Fill(Shape.Stripes(down, spacing, 0f, 1.2f, Vector2.Zero, new Vector2(360, 640)), Rgba.White.WithAlpha(0.08f));
        k.Fill(Shape.Stripes(up, spacing, 0f, 1.2f, Vector2.Zero, new Vector2(360, 640)), Rgba.White.WithAlpha(0.08f));
        return k;
    }

    /// <summary>A missed-turn marker not yet spent: a light ring.</summary>
    public static PixelCanvas MissedTurn()
    {
        var k = new PixelCanvas(32, 32, 2f);
        var c = new Vector2(16, 16);
        k.Fill(Shape.Circle(c, 13), Rgba.FromBytes(200, 205, 215, 110));
        k.Fill(Shape.Ring(c, 12.5f, 2.2f), Rgba.FromBytes(235, 238, 245));
        return k;
    }

    /// <summary>A spent missed-turn marker: red with a cross.</summary>
    public static PixelCanvas MissedTurnSpent()
    {
        var k = new PixelCanvas(32, 32, 2f);
        var c = new Vector2(16, 16);
        var red = Rgba.FromBytes(225, 35, 45);
        k.Fill(Shape.Circle(c, 14), red.Darker(0.35f));
        k.Fill(Shape.Circle(c, 12.5f), red);
        k.Fill(Shape.Segment(new Vector2(11, 11), new Vector2(21, 21), 3f).Union(Shape.Segment(new Vector2(21, 11), new Vector2(11, 21), 3f)), Rgba.White);
        return k;
    }

    /// <summary>A white speech bubble with its tail at the lower left, stretched around its edges.</summary>
    public static PixelCanvas ChatBubble()
    {
        var k = new PixelCanvas(64, 64, 2f) { SliceBorder = 34 };
        var bubble = Shape.Rect(2, 2, 60, 48, 12).Union(Shape.Polygon([new(5, 44), new(15, 44), new(3, 62)]));
        k.Fill(bubble.Offset(new Vector2(0.5f, 1.5f)), Rgba.Black.WithAlpha(0.2f));
        k.Fill(bubble, Rgba.White);
        k.Fill(bubble.Outline(1.2f), Rgba.FromBytes(180, 180, 190));
        return k;
    }

    /// <summary>A plate for the prizes, light so that the layout's tint colours it.</summary>
    public static PixelCanvas PrizeBadge()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 26 };
        var plate = Shape.Rect(1, 1, 46, 46, 10);
        k.Fill(plate, p => Rgba.White.Mix(Rgba.FromBytes(200, 200, 205), Math.Clamp((p.Y - 1) / 46f, 0, 1)));
        k.Fill(Shape.Rect(4, 3, 40, 16, 8), Rgba.White.WithAlpha(0.55f));
        k.Fill(plate.Grow(-0.8f).Outline(1.6f), Rgba.FromBytes(120, 120, 125));
        return k;
    }

    /// <summary>The cover over a seat panel whose player left: a plain rounded sheet (the layout darkens it).</summary>
    public static PixelCanvas LeftRoom()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 24 };
        k.Fill(Shape.Rect(0, 0, 48, 48, 11), Rgba.White);
        return k;
    }

    /// <summary>A pawn: a pin with a round head, 64 units square.</summary>
    public static PixelCanvas Pawn(Rgba colour)
    {
        var k = new PixelCanvas(64, 64, 2f);
        PaintPin(k, new Vector2(32, 6), 0.8f, colour);
        return k;
    }

    /// <summary>Two pawns standing together (a joint). Painted light so that the layout's tint gives the colour.</summary>
    public static PixelCanvas DoublePawn()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var light = Rgba.FromBytes(250, 250, 250);
        PaintPin(k, new Vector2(22, 8), 0.8f, light);
        PaintPin(k, new Vector2(42, 8), 0.8f, light);
        return k;
    }

    // A pin that stands out on every square, its own colour's included: a soft drop shadow, a
    // near-black rim, a white band inside it, and a body lighter than the seat colour with a
    // darker edge. Seen on a square of its own colour, the rim and the band still part it from
    // the square.
    private static void PaintPin(PixelCanvas k, Vector2 top, float s, Rgba colour)
    {
        Vector2 P(float x, float y) => new(top.X + (x - 32) * s, top.Y + y * s);
        var baseEllipse = Shape.Ellipse(P(32, 52), new Vector2(21, 7.5f) * s);
        var body = Shape.Polygon([P(15, 51), P(49, 51), P(40, 27), P(24, 27)]);
        var head = Shape.Circle(P(32, 19), 13.5f * s);
        var pin = baseEllipse.Union(body).Union(head);
        // The pawn is drawn about half its picture's size: rims of a few picture units stay visible.
        k.Fill(pin.Grow(7.5f * s).Offset(new Vector2(1.5f, 3f)), Rgba.Black.WithAlpha(0.35f));
        k.Fill(pin.Grow(7.5f * s), Rgba.FromBytes(22, 22, 30));
        k.Fill(pin.Grow(3.8f * s), Rgba.White);
        var light = colour.Lighter(0.6f);
        var left = P(17, 0).X;
        k.Fill(pin, p => light.Mix(colour, Math.Clamp((p.X - left) / (30 * s) * 0.3f + (p.Y - top.Y) / (55 * s) * 0.25f, 0, 0.5f)));
        k.Fill(pin.Outline(2f * s), colour.Darker(0.55f));
        k.Fill(Shape.Ellipse(P(27, 13), new Vector2(5f, 3.6f) * s), Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>A movable pawn's marker: a bold white ring between dark edges, clear on any square and in the base.</summary>
    public static PixelCanvas Highlight()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        k.Fill(Shape.Circle(c, 31), p => Gold.WithAlpha(0.5f * Math.Clamp((Vector2.Distance(p, c) - 20) / 11f, 0, 1)));
        k.Fill(Shape.Ring(c, 26.5f, 7.5f), Rgba.FromBytes(22, 22, 30));
        k.Fill(Shape.Ring(c, 26.5f, 4.5f), Rgba.White);
        return k;
    }

    /// <summary>The keyboard focus on a pawn: a thick cyan ring with dark edges.</summary>
    public static PixelCanvas FocusRingRound()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var c = new Vector2(32, 32);
        k.Fill(Shape.Ring(c, 28.5f, 7f), Rgba.FromBytes(10, 12, 24));
        k.Fill(Shape.Ring(c, 28.5f, 4f), Focus);
        return k;
    }

    /// <summary>The keyboard focus around a button: a thick cyan rounded frame with dark edges, stretched.</summary>
    public static PixelCanvas FocusRing()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 24 };
        var frame = Shape.Rect(1, 1, 46, 46, 13);
        k.Fill(frame.Subtract(Shape.Rect(8, 8, 32, 32, 8)), Rgba.FromBytes(10, 12, 24));
        k.Fill(Shape.Rect(2.5f, 2.5f, 43, 43, 12).Subtract(Shape.Rect(6.5f, 6.5f, 35, 35, 9)), Focus);
        return k;
    }

    /// <summary>The flash of a capture: a gold star in a hot orange glow, with a pale yellow core.</summary>
    public static PixelCanvas CaptureBurst()
    {
        var k = new PixelCanvas(96, 96, 2f);
        var c = new Vector2(48, 48);
        k.Fill(Shape.Circle(c, 46), p => Rgba.FromBytes(255, 110, 30).WithAlpha(0.85f * Math.Clamp(1.15f - Vector2.Distance(p, c) / 46f, 0, 1)));
        k.Fill(Shape.Star(c, 44, 18, 8), Gold);
        k.Fill(Shape.Star(c, 28, 13, 8, 22.5f), Rgba.FromBytes(255, 240, 150));
        return k;
    }

    public static PixelCanvas HomeLock()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var metal = Rgba.FromBytes(120, 124, 136);
        k.Fill(Shape.Ring(new Vector2(32, 26), 12, 5).Intersect(Shape.Rect(14, 8, 36, 20)), metal);
        k.Fill(Shape.Rect(18, 26, 6, 8), metal);
        k.Fill(Shape.Rect(40, 26, 6, 8), metal);
        var body = Shape.Rect(12, 30, 40, 28, 6);
        k.Fill(body, p => Gold.Mix(Gold.Darker(0.3f), (p.Y - 30) / 28f));
        k.Fill(body.Outline(1.5f), Gold.Darker(0.55f));
        k.Fill(Shape.Circle(new Vector2(32, 41), 4).Union(Shape.Segment(new Vector2(32, 42), new Vector2(32, 50), 3.5f)), Ink);
        return k;
    }

    public static PixelCanvas Crown()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var crown = Shape.Polygon([new(8, 48), new(5, 18), new(20, 32), new(32, 10), new(44, 32), new(59, 18), new(56, 48)]);
        k.Fill(crown.Grow(1.5f), Gold.Darker(0.5f));
        k.Fill(crown, p => Gold.Lighter(0.25f).Mix(Gold.Darker(0.2f), (p.Y - 10) / 40f));
        k.Fill(Shape.Rect(8, 46, 48, 8, 2), Gold.Darker(0.15f));
        k.Fill(Shape.Rect(8, 46, 48, 8, 2).Outline(1.2f), Gold.Darker(0.5f));
        foreach (var (x, y) in new[] { (5f, 18f), (32f, 10f), (59f, 18f) }) k.Fill(Shape.Circle(new Vector2(x, y), 3.5f), Rgba.FromBytes(230, 40, 60));
        k.Fill(Shape.Circle(new Vector2(32, 38), 4), Rgba.FromBytes(60, 140, 255));
        return k;
    }

    /// <summary>A white ring; the clock's remaining time is its radial fill.</summary>
    public static PixelCanvas ClockRing()
    {
        var k = new PixelCanvas(64, 64, 2f);
        k.Fill(Shape.Ring(new Vector2(32, 32), 28, 6), Rgba.White);
        return k;
    }

    /// <summary>A white rounded panel, stretched around its edges.</summary>
    public static PixelCanvas Panel()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 24 };
        var r = Shape.Rect(1, 1, 46, 46, 11);
        k.Fill(r, Rgba.White);
        k.Fill(r.Grow(-0.6f).Outline(1.2f), Rgba.FromBytes(190, 190, 200));
        return k;
    }

    /// <summary>A light rounded button, tinted by the layout's colour.</summary>
    public static PixelCanvas Button()
    {
        var k = new PixelCanvas(48, 48, 2f) { SliceBorder = 26 };
        k.Fill(Shape.Rect(1, 3, 46, 44, 13), Rgba.FromBytes(150, 150, 160));
        var face = Shape.Rect(1, 1, 46, 43, 13);
        k.Fill(face, p => Rgba.White.Mix(Rgba.FromBytes(222, 222, 228), Math.Clamp((p.Y - 1) / 43f, 0, 1)));
        k.Fill(Shape.Rect(5, 4, 38, 14, 8), Rgba.White.WithAlpha(0.5f));
        k.Fill(face.Grow(-0.5f).Outline(1f), Rgba.FromBytes(170, 170, 180));
        return k;
    }

    // Plain white, large enough to share a texture with other small pictures (see AtlasPage).
    public static PixelCanvas WhitePixel()
    {
        var k = new PixelCanvas(16, 16);
        k.Clear(Rgba.White);
        return k;
    }

    /// <summary>A square's marker: a faint outline (squares are drawn by the board picture).</summary>
    public static PixelCanvas Square()
    {
        var k = new PixelCanvas(40, 40, 2f);
        k.Fill(Shape.Rect(2, 2, 36, 36, 4).Outline(1.5f), Rgba.White.WithAlpha(0.5f));
        return k;
    }

    public static PixelCanvas Dice(int value)
    {
        var k = new PixelCanvas(64, 64, 2f);
        var body = Shape.Rect(3, 3, 58, 58, 12);
        k.Fill(Shape.Rect(4, 6, 58, 58, 12), Rgba.Black.WithAlpha(0.25f));
        k.Fill(body, p => Rgba.White.Mix(Rgba.FromBytes(215, 215, 222), Math.Clamp((p.X + p.Y - 6) / 116f, 0, 1)));
        k.Fill(body.Outline(1.4f), Rgba.FromBytes(120, 120, 130));
        foreach (var (x, y) in Pips(value))
            k.Fill(Shape.Circle(new Vector2(3 + 58 * x, 3 + 58 * y), 5.6f), value == 1 ? Rgba.FromBytes(210, 30, 40) : Ink);
        return k;
    }

    /// <summary>Pip centres of a dice face, 0..1 across the face.</summary>
    public static (float X, float Y)[] Pips(int value)
    {
        const float a = 0.25f, m = 0.5f, b = 0.75f;
        return Math.Clamp(value, 1, 6) switch
        {
            1 => [(m, m)],
            2 => [(a, a), (b, b)],
            3 => [(a, a), (m, m), (b, b)],
            4 => [(a, a), (b, a), (a, b), (b, b)],
            5 => [(a, a), (b, a), (m, m), (a, b), (b, b)],
            _ => [(a, a), (b, a), (a, m), (b, m), (a, b), (b, b)],
        };
    }

    /// <summary>A medal for a place (1 gold, 2 silver, 3 bronze, others steel) with the number on it.</summary>
    public static PixelCanvas PlaceBadge(int place)
    {
        var k = new PixelCanvas(64, 64, 2f);
        Rgba metal = place switch
        {
            1 => Gold,
            2 => Rgba.FromBytes(200, 205, 215),
            3 => Rgba.FromBytes(205, 127, 50),
            _ => Rgba.FromBytes(120, 150, 190),
        };
        var ribbon = Rgba.FromBytes(200, 40, 60);
        k.Fill(Shape.Polygon([new(18, 2), new(30, 2), new(36, 30), new(24, 30)]), ribbon);
        k.Fill(Shape.Polygon([new(46, 2), new(34, 2), new(28, 30), new(40, 30)]), ribbon.Darker(0.2f));
        var c = new Vector2(32, 40);
        k.Fill(Shape.Circle(c, 22), metal.Darker(0.35f));
        k.Fill(Shape.Circle(c, 20), p => metal.Lighter(0.3f).Mix(metal.Darker(0.1f), Math.Clamp((p.Y - 20) / 40f, 0, 1)));
        k.Fill(Shape.Ring(c, 16, 1.2f), metal.Darker(0.3f));
        var digits = StrokeGlyphs.Text(place.ToString(System.Globalization.CultureInfo.InvariantCulture), c, 19, 3.6f);
        if (digits is not null) k.Fill(digits, metal.Darker(0.6f));
        return k;
    }

    /// <summary>A betting chip for a value, coloured by its size, the value written on it (1K, 5M…).</summary>
    public static PixelCanvas Chip(int value)
    {
        var k = new PixelCanvas(64, 64, 2f);
        Rgba[] tiers = [Rgba.FromBytes(90, 90, 100), Rgba.FromBytes(220, 50, 50), Rgba.FromBytes(40, 150, 70), Rgba.FromBytes(40, 90, 210), Rgba.FromBytes(140, 60, 190), Rgba.FromBytes(230, 140, 20)];
        var tier = value switch { < 5 => 0, < 50 => 1, < 200 => 2, < 1000 => 3, < 5000 => 4, _ => 5 };
        var colour = tiers[tier];
        var c = new Vector2(32, 32);
        k.Fill(Shape.Circle(c + new Vector2(0, 2), 30), Rgba.Black.WithAlpha(0.3f));
        k.Fill(Shape.Circle(c, 30), colour);
        for (var i = 0; i < 8; i++)
        {
            var notch = Shape.Rect(29, 2, 6, 9, 1).Rotated(c, i * 45f);
            k.Fill(notch, Rgba.White);
        }
        k.Fill(Shape.Circle(c, 21), colour.Lighter(0.15f));
        k.Fill(Shape.Ring(c, 21, 1.6f), Rgba.White.WithAlpha(0.85f));
        var text = ShortAmount(value);
        var height = text.Length <= 2 ? 16f : text.Length == 3 ? 13f : 10f;
        var glyphs = StrokeGlyphs.Text(text, c, height, 3f);
        if (glyphs is not null) k.Fill(glyphs, Rgba.White);
        return k;
    }

    /// <summary>A chip's short text: 50, 500, 2K, 10K, 1M.</summary>
    public static string ShortAmount(int value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (value >= 1_000_000 && value % 1_000_000 == 0) return (value / 1_000_000).ToString(inv) + "M";
        if (value >= 1000 && value % 1000 == 0) return (value / 1000).ToString(inv) + "K";
        return value.ToString(inv);
    }

    /// <summary>The marker over the wheel, pointing down.</summary>
    public static PixelCanvas WheelPointer()
    {
        var k = new PixelCanvas(64, 64, 2f);
        var tri = Shape.Polygon([new(10, 8), new(54, 8), new(32, 60)]);
        k.Fill(tri.Grow(2f), Gold.Darker(0.5f));
        k.Fill(tri, p => Gold.Lighter(0.3f).Mix(Gold.Darker(0.2f), Math.Clamp(p.Y / 60f, 0, 1)));
        return k;
    }

    /// <summary>What a picture the window does not know looks like: a grey tile with a cross.</summary>
    public static PixelCanvas Placeholder()
    {
        var k = new PixelCanvas(32, 32, 2f);
        k.Fill(Shape.Rect(0, 0, 32, 32, 3), Rgba.FromBytes(160, 160, 168));
        k.Fill(Shape.Segment(new Vector2(6, 6), new Vector2(26, 26), 2f).Union(Shape.Segment(new Vector2(26, 6), new Vector2(6, 26), 2f)), Rgba.FromBytes(110, 110, 118));
        return k;
    }
}
