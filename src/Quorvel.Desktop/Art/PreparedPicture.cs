using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Desktop.Art;

/// <summary>
/// A painted picture in the form the graphics card takes it: 8-bit RGBA rows followed by every
/// smaller mipmap level, in native memory. Made on the thread pool, so that putting it on the
/// card costs the main thread one copy and the driver never has to build mipmaps itself (its
/// first mipmap build costs a software renderer tens of milliseconds).
/// </summary>
public sealed unsafe class PreparedPicture : IDisposable
{
    private Image image;

    private PreparedPicture(Image image, int sliceBorder, bool roundByItself)
    {
        this.image = image;
        SliceBorder = sliceBorder;
        RoundByItself = roundByItself;
        Opaque = image.Data != null && AllOpaque(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
    }

    public int Width => image.Width;
    public int Height => image.Height;
    /// <summary>Levels held, the full-size one included.</summary>
    public int Levels => image.Mipmaps;
    public int SliceBorder { get; }

    /// <summary>
    /// Nothing shows outside the ellipse inscribed in the picture: drawn round, it needs no
    /// round outline of its own (two triangles instead of a fan of them).
    /// </summary>
    public bool RoundByItself { get; }

    /// <summary>Every pixel fully opaque: drawn untinted, nothing beneath it shows.</summary>
    public bool Opaque { get; }

    public Image Image => image;

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>The bytes of every level, largest first.</summary>
    public ReadOnlySpan<byte> Data => image.Data == null ? default : new ReadOnlySpan<byte>(image.Data, DataSize(Width, Height, Levels));

    private const byte FringeAlpha = 16;

    /// <summary>Levels of a full chain down to one pixel, as the renderer expects them.</summary>
    public static int FullChain(int width, int height)
    {
        int levels = 1, w = width, h = height;
        while (w > 1 || h > 1)
        {
            if (w > 1) w /= 2;
            if (h > 1) h /= 2;
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of <paramref name="levels"/> RGBA levels starting at width × height, halved each time.</summary>
    public static int DataSize(int width, int height, int levels)
    {
        long size = 0;
        int w = width, h = height;
        for (var i = 0; i < levels; i++)
        {
            size += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return checked((int)size);
    }

    /// <summary>The canvas's pixels (edges bled, see <see cref="PixelCanvas.ToBytes"/>) with their mipmaps.</summary>
    public static PreparedPicture FromCanvas(PixelCanvas canvas) => FromPixels(canvas.ToBytes(), canvas.Width, canvas.Height, canvas.SliceBorder);

    /// <summary>A picture from its 8-bit RGBA rows (top first), with its mipmaps.</summary>
    public static PreparedPicture FromPixels(ReadOnlySpan<byte> rgba, int width, int height, int sliceBorder = 0)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are no {width}x{height} RGBA picture", nameof(rgba));
        var round = ClearOutsideEllipse(rgba, width, height);
        var img = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)rgba.Length),
        };
        rgba.CopyTo(new Span<byte>(img.Data, rgba.Length));
        // Alpha-weighted filtering: transparent pixels lend no colour to the smaller levels.
        if (FullChain(img.Width, img.Height) > 1) Raylib.ImageMipmaps(&img);
        return new PreparedPicture(img, sliceBorder, round);
    }

    /// <summary>
    /// Whether every pixel whose centre lies outside the inscribed ellipse is transparent, but
    /// for the faint last fringe of an edge drawn right up to it (the round outline the renderer
    /// would draw cuts that fringe as well, within a pixel).
    /// </summary>
    public static bool ClearOutsideEllipse(ReadOnlySpan<byte> rgba, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height * 2f - 1f;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width * 2f - 1f;
                if (u * u + v * v > 1f && rgba[(y * width + x) * 4 + 3] > FringeAlpha) return false;
            }
        }
        return true;
    }

    /// <summary>A picture from bytes kept earlier (all levels); null when the sizes do not add up.</summary>
    public static PreparedPicture? FromLevels(int width, int height, int levels, int sliceBorder, bool roundByItself, ReadOnlySpan<byte> data)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192 || levels != FullChain(width, height)) return null;
        if (data.Length != DataSize(width, height, levels)) return null;
        var img = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)data.Length),
        };
        data.CopyTo(new Span<byte>(img.Data, data.Length));
        return new PreparedPicture(img, sliceBorder, roundByItself);
    }

    public void Dispose()
    {
        if (image.Data == null) return;
        Raylib.UnloadImage(image);
        image = default;
    }
}
