using Raylib_cs;

namespace Quorvel.Desktop.Text;

/// <summary>A glyph's quad: where it lies, in window pixels from a picture's top-left, and where it is in the font's atlas, in the atlas's pixels.</summary>
public readonly record struct GlyphQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

/// <summary>
/// A font atlas's coverage (the glyphs are white; only their alpha varies) at every level of its
/// mipmaps, kept in memory so that a line of text can be drawn into a picture of its own (see
/// <see cref="Paint"/>) and shown as one quad instead of a quad a glyph.
/// </summary>
public sealed class GlyphCoverage
{
    private readonly byte[][] levels;
    private readonly int[] widths, heights;

    private GlyphCoverage(byte[][] levels, int[] widths, int[] heights)
    {
        this.levels = levels;
        this.widths = widths;
        this.heights = heights;
    }

    public int Width => widths[0];
    public int Height => heights[0];
    public int Levels => levels.Length;

    /// <summary>Every level's alpha with its size, level 0 first.</summary>
    public IReadOnlyList<(byte[] Alpha, int Width, int Height)> AllLevels() =>
        Enumerable.Range(0, levels.Length).Select(l => (levels[l], widths[l], heights[l])).ToArray();

    /// <summary>The alpha of every level of a grey-and-alpha or RGBA atlas; null for any other layout.</summary>
    public static unsafe GlyphCoverage? Of(Image atlas)
    {
        if (atlas.Data == null || atlas.Width < 1 || atlas.Height < 1) return null;
        int stride = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (stride == 0) return null;
        var count = Math.Max(1, atlas.Mipmaps);
        var levels = new byte[count][];
        var widths = new int[count];
        var heights = new int[count];
        var at = (byte*)atlas.Data;
        int w = atlas.Width, h = atlas.Height;
        for (var l = 0; l < count; l++)
        {
            var alpha = new byte[w * h];
            for (var i = 0; i < alpha.Length; i++) alpha[i] = at[i * stride + stride - 1];
            levels[l] = alpha;
            widths[l] = w;
            heights[l] = h;
            at += w * h * stride;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return new GlyphCoverage(levels, widths, heights);
    }

    /// <summary>A coverage of the given sizes, level 0 first, for tests.</summary>
    public static GlyphCoverage FromLevels(params (byte[] Alpha, int Width, int Height)[] levels) =>
        new(levels.Select(l => l.Alpha).ToArray(), levels.Select(l => l.Width).ToArray(), levels.Select(l => l.Height).ToArray());

    /// <summary>
    /// The glyphs drawn, in order, into a transparent white picture of width × height pixels
    /// (8-bit RGBA rows, top first), as the graphics card draws them over the window: a pixel
    /// takes a glyph when its centre lies in the quad (left and top edges in, right and bottom
    /// out, corners on the card's 1/256-pixel grid), reads the atlas there trilinearly (the
    /// two levels nearest to the glyph's shrinking, blended) and lays it over what is there.
    /// Drawn pixel for pixel in the label's colour, it shows what the glyphs would.
    /// </summary>
    public byte[] Paint(ReadOnlySpan<GlyphQuad> quads, int width, int height)
    {
        var coverage = new float[width * height];
        foreach (var q in quads)
        {
            if (q.X1 <= q.X0 || q.Y1 <= q.Y0) continue;
            float x0 = Snap(q.X0), x1 = Snap(q.X1), y0 = Snap(q.Y0), y1 = Snap(q.Y1);
            int px0 = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f)), px1 = Math.Min(width, (int)MathF.Ceiling(x1 - 0.5f));
            int py0 = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)), py1 = Math.Min(height, (int)MathF.Ceiling(y1 - 0.5f));
            float du = (q.U1 - q.U0) / (q.X1 - q.X0), dv = (q.V1 - q.V0) / (q.Y1 - q.Y0);
            var rho = MathF.Max(MathF.Abs(du), MathF.Abs(dv));
            var (level, blend) = Art.MipChoice.For(rho, Levels);
            for (var py = py0; py < py1; py++)
            {
                var v = q.V0 + (py + 0.5f - q.Y0) * dv;
                for (var px = px0; px < px1; px++)
                {
                    var u = q.U0 + (px + 0.5f - q.X0) * du;
                    var a = Bilinear(level, u, v);
                    if (blend > 0f) a += (Bilinear(level + 1, u, v) - a) * blend;
                    a /= 255f;
                    ref var c = ref coverage[py * width + px];
                    c = a + c * (1f - a);
                }
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < coverage.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(coverage[i] * 255f), 0, 255);
        }
        return rgba;
    }

    private static float Snap(float x) => MathF.Round(x * 256f) / 256f;

    // The level's four pixels around a point given in level-0 pixels, clamped at the edges.
    private float Bilinear(int level, float u, float v)
    {
        int w = widths[level], h = heights[level];
        var alpha = levels[level];
        float fx = u / Width * w - 0.5f, fy = v / Height * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        float top = alpha[ya * w + xa] + (alpha[ya * w + xb] - alpha[ya * w + xa]) * tx;
        float bottom = alpha[yb * w + xa] + (alpha[yb * w + xb] - alpha[yb * w + xa]) * tx;
        return top + (bottom - top) * ty;
    }
}
