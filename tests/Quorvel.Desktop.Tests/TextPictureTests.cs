using Quorvel.Desktop.Text;

namespace Quorvel.Desktop.Tests;

/// <summary>A label's glyphs drawn once into a picture of its own, to be shown as one quad instead of a quad a glyph.</summary>
public class TextPictureTests
{
    private static byte[] Filled(int width, int height, byte alpha) => Enumerable.Repeat(alpha, width * height).ToArray();

    // A 16 × 16 atlas: level 0 clear but for a solid 4 × 4 block at (4, 4), the smaller levels as given.
    private static GlyphCoverage Atlas(byte level1 = 0, byte level2 = 0)
    {
        var top = new byte[16 * 16];
        for (var y = 4; y < 8; y++)
            for (var x = 4; x < 8; x++) top[y * 16 + x] = 255;
        return GlyphCoverage.FromLevels((top, 16, 16), (Filled(8, 8, level1), 8, 8), (Filled(4, 4, level2), 4, 4), (Filled(2, 2, 0), 2, 2), (Filled(1, 1, 0), 1, 1));
    }

    private static int AlphaAt(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3];

    [Fact]
    public void A_glyph_drawn_pixel_for_pixel_keeps_its_shape_and_only_pixels_whose_centre_it_covers()
    {
        var atlas = Atlas();
        // The atlas's top-left 12 × 12 drawn at its own size, at (1, 2).
        var picture = atlas.Paint([new GlyphQuad(1, 2, 13, 14, 0, 0, 12, 12)], 16, 16);

        Assert.Equal(16 * 16 * 4, picture.Length);
        Assert.All(Enumerable.Range(0, 16 * 16), i => Assert.Equal(255, picture[i * 4]));
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                var inBlock = x >= 5 && x < 9 && y >= 6 && y < 10;
                Assert.True(AlphaAt(picture, 16, x, y) == (inBlock ? 255 : 0), $"pixel {x},{y}: {AlphaAt(picture, 16, x, y)}");
            }
        }

        // Off the pixel grid by half a pixel: a pixel whose centre is on the left or top edge
        // is in, one whose centre is on the right or bottom edge is out.
        var solid = GlyphCoverage.FromLevels((Filled(16, 16, 255), 16, 16));
        var shifted = solid.Paint([new GlyphQuad(0.5f, 0.5f, 4.5f, 4.5f, 0, 0, 4, 4)], 8, 8);
        Assert.Equal(255, AlphaAt(shifted, 8, 0, 0));
        Assert.Equal(255, AlphaAt(shifted, 8, 3, 3));
        Assert.Equal(0, AlphaAt(shifted, 8, 4, 2));
        Assert.Equal(0, AlphaAt(shifted, 8, 2, 4));
    }

    [Fact]
    public void Glyphs_over_each_other_add_up_as_they_do_laid_over_the_window()
    {
        var half = GlyphCoverage.FromLevels((Filled(8, 8, 128), 8, 8));
        var quad = new GlyphQuad(0, 0, 4, 4, 0, 0, 4, 4);
        var picture = half.Paint([quad, quad with { X0 = 2, X1 = 6 }], 8, 4);

        var once = 128 / 255f;
        Assert.Equal((int)MathF.Round(once * 255), AlphaAt(picture, 8, 0, 1));
        Assert.Equal((int)MathF.Round((1 - (1 - once) * (1 - once)) * 255), AlphaAt(picture, 8, 3, 1));
        Assert.Equal(0, AlphaAt(picture, 8, 7, 1));
    }

    [Theory]
    // Shrunk to half, the next level shows; to a third, the two next levels blend (log2 3 = 1.585).
    [InlineData(8f, 255, 0, 255)]
    [InlineData(16f / 3f, 255, 0, 106)]
    [InlineData(16f, 255, 255, 0)]
    public void A_shrunk_glyph_reads_the_levels_the_card_would(float size, byte level1, byte level2, int expected)
    {
        var atlas = Atlas(level1, level2);
        var picture = atlas.Paint([new GlyphQuad(0, 0, size, size, 0, 0, 16, 16)], 8, 8);

        Assert.InRange(AlphaAt(picture, 8, 1, 1), expected - 1, expected + 1);
    }
}
