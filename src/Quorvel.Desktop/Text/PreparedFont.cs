using Raylib_cs;

namespace Quorvel.Desktop.Text;

/// <summary>
/// One face's glyphs rasterised from its file into an atlas picture with its mipmaps, in native
/// memory: everything a font needs but its texture, so it can be made on any thread.
/// <see cref="Upload"/> makes the texture and hands the glyphs over to the font.
/// </summary>
public sealed unsafe class PreparedFont
{
    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private Image atlas;
    private bool uploaded;

    private PreparedFont(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
        // Read here, off the main thread: going through every level of the atlas takes a while.
        Coverage = GlyphCoverage.Of(atlas);
    }

    // The padding Raylib's own loader leaves around each glyph in the atlas.
    private const int Padding = 4;

    /// <summary>The face in <paramref name="file"/> at <see cref="FontSet.BaseSize"/>, or null when it cannot be read.</summary>
    public static PreparedFont? Rasterise(string? file, int[] codepoints)
    {
        if (file is null || codepoints.Length == 0) return null;
        var size = 0;
        var data = Raylib.LoadFileData(file, ref size);
        if (data == null || size <= 0) return null;
        GlyphInfo* glyphs;
        try
        {
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(data, size, FontSet.BaseSize, cp, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSet.BaseSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // The atlas is laid out for the worst case and the glyphs fill its top part: the rows
        // below the last glyph are cut off, so less goes to the graphics card and stays in memory.
        var used = 0f;
        for (var i = 0; i < codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        var height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + Padding);
        if (height > 0 && height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFont(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>The atlas's coverage (alpha) at every level, kept for drawing text into pictures.</summary>
    public GlyphCoverage? Coverage { get; }

    /// <summary>The font on the graphics card; the font then owns the glyphs (UnloadFont lets them go). Main thread, once.</summary>
    public Font? Upload()
    {
        if (uploaded) return null;
        uploaded = true;
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = FontSet.BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
