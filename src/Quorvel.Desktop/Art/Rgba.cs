/*
 * Holds a colour as four floats that painters blend and mix directly; the factories convert bytes,
 * platform colours or hue into that form, and nothing here clamps the results.
 */
namespace Quorvel.Desktop.Art;

/// <summary>A straight (not premultiplied) colour with 0..1 components, for painting pictures.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Rgba From(Quorvel.Platform.Color c) => new(c.r, c.g, c.b, c.a);

    public static Rgba Hsv(float hueDegrees, float s, float v, float a = 1f)
    {
        // Wraps any hue, negative ones too, into 0..6 sectors: -30 becomes 330, then 5.5, so
        // sector 5 with x at half of c.
        var h = ((hueDegrees % 360f) + 360f) % 360f / 60f;
        var c = v * s;
        var x = c * (1 - MathF.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = v - c;
        return new Rgba(r + m, g + m, b + m, a);
    }

    /// <summary>Mixes towards another colour by t (0 = this, 1 = other).</summary>
    public Rgba Mix(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>
    /// The target takes this colour's own alpha, so Mix moves only red, green and blue and
    /// transparency is kept.
    /// </summary>
    public Rgba Lighter(float t) => Mix(White with { A = A }, t);
    public Rgba Darker(float t) => Mix(Black with { A = A }, t);
    public Rgba WithAlpha(float a) => this with { A = a };
}
