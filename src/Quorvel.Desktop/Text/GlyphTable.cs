using Raylib_cs;

namespace Quorvel.Desktop.Text;

/// <summary>
/// A font's glyphs by codepoint, looked up once each: where a glyph sits in the font's texture
/// and how it is placed and advanced, as Raylib's own text drawing finds them (a codepoint the
/// font lacks gets the font's '?', as there).
/// </summary>
public sealed unsafe class GlyphTable
{
    /// <summary>A glyph's rectangle in the texture (padding included) and its placement, at the font's base size.</summary>
    public readonly record struct Glyph(float SourceX, float SourceY, float SourceWidth, float SourceHeight, float OffsetX, float OffsetY, float Advance);

    private readonly Font font;
    private readonly Dictionary<int, Glyph> glyphs = new();
    // The first codepoints, which most text is made of, by index: found without hashing.
    private readonly Glyph?[] first = new Glyph?[256];

    public GlyphTable(Font font) => this.font = font;

    public Font Font => font;

    public Glyph this[int codepoint]
    {
        get
        {
            if ((uint)codepoint < (uint)first.Length)
            {
                if (first[codepoint] is { } known) return known;
                return (first[codepoint] = Find(codepoint)).Value;
            }
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            return glyphs[codepoint] = Find(codepoint);
        }
    }

    private Glyph Find(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float pad = font.GlyphPadding;
        return new Glyph(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad,
            info.OffsetX - pad, info.OffsetY - pad,
            info.AdvanceX == 0 ? rec.Width : info.AdvanceX);
    }
}
