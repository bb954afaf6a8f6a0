namespace Quorvel.Desktop.Art;

/// <summary>
/// How a sliced picture (one with a <see cref="PreparedPicture.SliceBorder"/>) is stretched over
/// a rectangle, as Raylib's nine-patch lays it out: its corners keep their shape at the border's
/// size, which is the slice border at two picture pixels a canvas unit but at most a third of
/// the rectangle's smaller side, and the pieces between them stretch. Positions are given in
/// "patch pixels", picture pixels shrunk by <see cref="K"/> canvas units each.
/// </summary>
public readonly record struct NinePatch(float K, NinePatch.Axis X, NinePatch.Axis Y)
{
    /// <summary>
    /// One direction of the patch: the cuts 0, <see cref="Cut1"/>, <see cref="Cut2"/>,
    /// <see cref="Length"/> in patch pixels and the picture pixels they take (0, <see cref="From1"/>,
    /// <see cref="From2"/>, <see cref="PictureLength"/>). Without <see cref="Middle"/> the
    /// rectangle is too short for both borders: they share it, and the middle piece is left out.
    /// </summary>
    public readonly record struct Axis(float Cut1, float Cut2, float Length, float From1, float From2, float PictureLength, bool Middle)
    {
        public static Axis Of(int border, float length, int pictureLength)
        {
            float before = border, after = border;
            var middle = true;
            if (length <= before + after)
            {
                middle = false;
                before = before / (before + after) * length;
                after = length - before;
            }
            return new Axis(before, length - after, length, before, pictureLength - after, pictureLength, middle);
        }

        /// <summary>The picture position (in picture pixels) shown at a patch position, and picture pixels per patch pixel there.</summary>
        public (float From, float Stretch) Map(float p)
        {
            float p0, p1, f0, f1;
            if (p < Cut1) (p0, p1, f0, f1) = (0f, Cut1, 0f, From1);
            else if (p < Cut2) (p0, p1, f0, f1) = (Cut1, Cut2, From1, From2);
            else (p0, p1, f0, f1) = (Cut2, Length, From2, PictureLength);
            var stretch = p1 > p0 ? (f1 - f0) / (p1 - p0) : 0f;
            return (f0 + (p - p0) * stretch, stretch);
        }
    }

    /// <summary>The patch of a picture of the given size with the given slice border over a rectangle of width × height canvas units (both positive).</summary>
    public static NinePatch Of(int border, float width, float height, int pictureWidth, int pictureHeight)
    {
        var edge = MathF.Min(border / 2f, MathF.Min(width, height) / 3f); // pictures are painted at two pixels a unit
        var k = edge / border;
        // The patch's corners are drawn at the border's size; the texture's pixels shrink by k.
        float pw = width / k, ph = height / k;
        if ((int)pw <= 0) pw = 0f;
        if ((int)ph <= 0) ph = 0f;
        return new NinePatch(k, Axis.Of(border, pw, pictureWidth), Axis.Of(border, ph, pictureHeight));
    }

    /// <summary>
    /// The picture (level 0 and its mipmaps, as <see cref="PreparedPicture.Data"/> holds them)
    /// stretched as this patch over <paramref name="width"/> × <paramref name="height"/> window
    /// pixels, <paramref name="scale"/> of them a canvas unit: each pixel takes what the graphics
    /// card shows there when it stretches the picture itself (trilinear filtering between the
    /// two levels nearest to the piece's shrinking, the picture clamped at its edges), so that
    /// drawn pixel for pixel the result looks the same. 8-bit RGBA rows, top first.
    /// </summary>
    public byte[] Stretch(ReadOnlySpan<byte> levels, int pictureWidth, int pictureHeight, int levelCount, int width, int height, float scale)
    {
        var offsets = new int[levelCount];
        for (var l = 1; l < levelCount; l++)
            offsets[l] = offsets[l - 1] + Math.Max(1, pictureWidth >> (l - 1)) * Math.Max(1, pictureHeight >> (l - 1)) * 4;
        var columns = new (float From, float Stretch)[width];
        for (var x = 0; x < width; x++) columns[x] = X.Map((x + 0.5f) / scale / K);
        var result = new byte[width * height * 4];
        Span<float> a = stackalloc float[4];
        Span<float> b = stackalloc float[4];
        for (var y = 0; y < height; y++)
        {
            var (v, dv) = Y.Map((y + 0.5f) / scale / K);
            for (var x = 0; x < width; x++)
            {
                var (u, du) = columns[x];
                // Picture pixels a window pixel covers: the card picks its levels by the larger side.
                var rho = MathF.Max(du, dv) / K / scale;
                var (level, blend) = MipChoice.For(rho, levelCount);
                Bilinear(levels, offsets, pictureWidth, pictureHeight, level, u, v, a);
                if (blend > 0f)
                {
                    Bilinear(levels, offsets, pictureWidth, pictureHeight, level + 1, u, v, b);
                    for (var c = 0; c < 4; c++) a[c] += (b[c] - a[c]) * blend;
                }
                var o = (y * width + x) * 4;
                for (var c = 0; c < 4; c++) result[o + c] = (byte)Math.Clamp((int)MathF.Round(a[c]), 0, 255);
            }
        }
        return result;
    }

    // The level's four pixels around a point given in level-0 pixels, weighted by nearness.
    private static void Bilinear(ReadOnlySpan<byte> levels, int[] offsets, int pictureWidth, int pictureHeight, int level, float u, float v, Span<float> into)
    {
        int w = Math.Max(1, pictureWidth >> level), h = Math.Max(1, pictureHeight >> level);
        var s = 1f / (1 << level);
        float fx = u * s - 0.5f, fy = v * s - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        into.Clear();
        for (var j = 0; j < 2; j++)
        {
            var yy = Math.Clamp(y0 + j, 0, h - 1);
            var wy = j == 0 ? 1f - ty : ty;
            for (var i = 0; i < 2; i++)
            {
                var xx = Math.Clamp(x0 + i, 0, w - 1);
                var weight = wy * (i == 0 ? 1f - tx : tx);
                var p = offsets[level] + (yy * w + xx) * 4;
                for (var c = 0; c < 4; c++) into[c] += levels[p + c] * weight;
            }
        }
    }
}
