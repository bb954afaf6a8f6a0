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

    public GlyphTable(Font font) => this.font = font;

    public Font Font => font;

    public Glyph this[int codepoint]
    {
        get
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            var index = Raylib.GetGlyphIndex(font, codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            float pad = font.GlyphPadding;
            g = new Glyph(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad,
                info.OffsetX - pad, info.OffsetY - pad,
                info.AdvanceX == 0 ? rec.Width : info.AdvanceX);
            glyphs[codepoint] = g;
            return g;
        }
    }
}
