using System.Numerics;
using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Text;

/// <summary>
/// The regular and bold fonts, loaded from system files with the glyphs the game writes
/// (Latin letters and a few symbols); Raylib's own font when no file is found or loads.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = 64;
    private const string Symbols = "€£¥…•·←→↑↓★☆✓✔✕✖♥♦♣♠−–—‘’“”×÷°№⏱";
    private bool ownsRegular, ownsBold;

    private FontSet(Font regular, Font bold, bool ownsRegular, bool ownsBold, GlyphCoverage? regularCoverage = null, GlyphCoverage? boldCoverage = null)
    {
        Regular = regular;
        Bold = bold;
        this.ownsRegular = ownsRegular;
        this.ownsBold = ownsBold;
        RegularCoverage = regularCoverage;
        BoldCoverage = boldCoverage;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The faces' atlases in memory, for text drawn into a picture; null for a face without (the built-in font).</summary>
    public GlyphCoverage? RegularCoverage { get; }
    public GlyphCoverage? BoldCoverage { get; }

    public GlyphCoverage? CoverageFor(bool bold) => bold ? BoldCoverage : RegularCoverage;
    public bool UsesSystemFont => ownsRegular || ownsBold;

    /// <summary>The codepoints loaded from a font file.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        for (var c = 160; c <= 383; c++) set.Add(c);
        foreach (var ch in Symbols) set.Add(ch);
        return set.ToArray();
    }

    /// <summary>Finds and loads the fonts at once; the window must be open. Main thread only.</summary>
    public static FontSet Load(FontLocator locator, EngineLog log) => Load(Prepare(locator), log);

    /// <summary>
    /// Starts finding the font files and rasterising their glyphs on the thread pool: none of
    /// it needs the window, so it runs while the window opens.
    /// </summary>
    public static Task<PreparedFonts> Prepare(FontLocator locator) => Task.Run(() =>
    {
        var codepoints = Codepoints();
        var regularFile = locator.Find(FontLocator.RegularPatterns);
        var boldFile = locator.Find(FontLocator.BoldPatterns) ?? regularFile;
        var regular = PreparedFont.Rasterise(regularFile, codepoints);
        var bold = boldFile == regularFile ? null : PreparedFont.Rasterise(boldFile, codepoints);
        return new PreparedFonts(regularFile, regular, bold);
    });

    /// <summary>
    /// Puts prepared fonts on the graphics card (waiting for them if need be), with
    /// <paramref name="gl"/> as their coverage alone. Main thread only.
    /// </summary>
    public static FontSet Load(Task<PreparedFonts> prepared, EngineLog log, Art.GlTextureCalls? gl = null)
    {
        PreparedFonts fonts;
        try { fonts = prepared.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            log.Exception("Loading the fonts failed", ex);
            fonts = new PreparedFonts(null, null, null);
        }
        var regular = fonts.Regular?.Upload(gl);
        var bold = fonts.Bold?.Upload(gl);
        if (regular is null && bold is null)
        {
            log.Warning(fonts.RegularFile is null
                ? "No system font found through fc-match; using the built-in font"
                : $"Font {fonts.RegularFile} could not be loaded; using the built-in font");
            var def = Raylib.GetFontDefault();
            return new FontSet(def, def, false, false);
        }
        var r = regular ?? bold!.Value;
        var rc = regular is not null ? fonts.Regular!.Coverage : fonts.Bold!.Coverage;
        var bc = bold is not null ? fonts.Bold!.Coverage : rc;
        return new FontSet(r, bold ?? r, regular is not null, bold is not null, rc, bc);
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    public Vector2 Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(For(bold), text, size, Spacing(size));

    /// <summary>Extra space between letters: none for a system font, some for the built-in one.</summary>
    public float Spacing(float size) => UsesSystemFont ? 0f : size / 10f;

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
        ownsBold = ownsRegular = false;
    }
}
