using Quorvel.Desktop.Art;

namespace Quorvel.Desktop.Tests;

/// <summary>A sliced picture stretched once into a picture of its own, to be drawn as one quad instead of nine.</summary>
public class NinePatchTests
{
    private static readonly byte[] Corner = [220, 30, 30, 255];
    private static readonly byte[] TopBottom = [30, 200, 30, 255];
    private static readonly byte[] Sides = [230, 220, 40, 255];
    private static readonly byte[] Middle = [30, 40, 220, 255];

    // 32 × 32 pixels, slice border 8: each of the nine pieces a colour of its kind.
    private static PreparedPicture Pieces()
    {
        var rgba = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                bool edgeX = x < 8 || x >= 24, edgeY = y < 8 || y >= 24;
                var c = edgeX && edgeY ? Corner : edgeY ? TopBottom : edgeX ? Sides : Middle;
                c.CopyTo(rgba, (y * 32 + x) * 4);
            }
        }
        return PreparedPicture.FromPixels(rgba, 32, 32, sliceBorder: 8);
    }

    [Theory]
    // Window pixels a canvas unit: the corners cover 4 of them (a level half the picture's
    // size shows there) or 8 (the picture's own pixels).
    [InlineData(1f)]
    [InlineData(2f)]
    public void Each_piece_lands_where_the_nine_quads_would_draw_it_and_the_corners_keep_their_size(float scale)
    {
        using var picture = Pieces();
        // A 100 × 60 panel: borders of 4 canvas units.
        var patch = NinePatch.Of(8, 100, 60, 32, 32);
        int w = (int)(100 * scale), h = (int)(60 * scale);
        var pixels = patch.Stretch(picture.Data, 32, 32, picture.Levels, w, h, scale);

        byte[] At(float cx, float cy)
        {
            var o = ((int)(cy * scale) * w + (int)(cx * scale)) * 4;
            return pixels[o..(o + 4)];
        }

        Assert.Equal(w * h * 4, pixels.Length);
        // Well inside each piece: its colour exactly.
        Assert.Equal(Corner, At(1, 1));
        Assert.Equal(Corner, At(98.5f, 58.5f));
        Assert.Equal(TopBottom, At(50, 1));
        Assert.Equal(TopBottom, At(45, 58.5f));
        Assert.Equal(Sides, At(1, 30));
        Assert.Equal(Sides, At(98.5f, 25));
        Assert.Equal(Middle, At(50, 30));
        Assert.Equal(Middle, At(8, 8));
        Assert.NotEqual(Corner, At(4.8f, 3.2f));
        Assert.NotEqual(Corner, At(3.2f, 4.8f));

        // A larger panel: its top-left corner pixel for pixel the same, its middle stretched further.
        int w2 = (int)(160 * scale), h2 = (int)(90 * scale);
        var larger = NinePatch.Of(8, 160, 90, 32, 32).Stretch(picture.Data, 32, 32, picture.Levels, w2, h2, scale);
        var n = (int)(4 * scale);
        for (var y = 0; y < n; y++)
            Assert.Equal(pixels.AsSpan(y * w * 4, n * 4).ToArray(), larger.AsSpan(y * w2 * 4, n * 4).ToArray());
        Assert.Equal(Middle, larger.AsSpan(((h2 / 2) * w2 + w2 / 2) * 4, 4).ToArray());
    }

    [Fact]
    public void The_pieces_meet_without_gaps_and_span_the_whole_picture()
    {
        var axis = NinePatch.Axis.Of(24, 480, 96);
        Assert.Equal((0f, 1f), axis.Map(0));
        Assert.Equal(24f, axis.Map(24).From, 3);
        Assert.Equal(72f, axis.Map(480 - 24).From, 3);
        Assert.Equal(96f, axis.Map(480).From, 3);
        // The middle piece stretches 48 picture pixels over 432 patch pixels.
        Assert.Equal(48f / 432f, axis.Map(240).Stretch, 4);
        Assert.True(axis.Middle);

        // Shorter than both borders: they share the length, and no middle piece is drawn.
        var squeezed = NinePatch.Axis.Of(24, 30, 96);
        Assert.False(squeezed.Middle);
        Assert.Equal(15f, squeezed.Cut1, 3);
        Assert.Equal(15f, squeezed.From1, 3);
        Assert.Equal(96f - 15f, squeezed.From2, 3);
    }
}
