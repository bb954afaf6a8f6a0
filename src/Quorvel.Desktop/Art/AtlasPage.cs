using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Desktop.Art;

/// <summary>
/// One texture holding many pictures side by side, so that a frame draws them all without
/// changing textures. Pictures go in rows; each starts on a multiple of <see cref="Gutter"/>
/// pixels and is framed by a gutter at least as wide that repeats its own edge pixels, in every
/// level kept (the picture's own mipmaps, copied level by level). Sampled at any level up to
/// <see cref="MaxLevel"/>, a picture whose sides are whole multiples of the gutter so reads
/// exactly what it reads as a texture of its own clamped at its edges; one of another size
/// (the board, the backdrop) reads so at every level its sides halve exactly to, and at the
/// coarser ones within a texel of it at its far edges. Finer levels are not kept (they would
/// show a neighbour), which only a picture drawn at less than a sixteenth of its size would notice.
/// </summary>
public sealed class AtlasPage
{
    public const int MaxLevel = 4;
    public const int Gutter = 1 << MaxLevel;
    /// <summary>Pictures larger than this on a side keep a texture of their own.</summary>
    public const int LargestPicture = 256;

    private readonly GlTextureCalls gl;
    private readonly int largest;
    private int rowX, rowY, rowHeight;

    private AtlasPage(GlTextureCalls gl, uint id, int width, int height, int largest)
    {
        this.gl = gl;
        this.largest = largest;
        Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = MaxLevel + 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Texture2D Texture { get; }

    /// <summary>Pictures placed on the page.</summary>
    public int Count { get; private set; }

    /// <summary>An empty page on the graphics card, or null when the texture could not be made.</summary>
    /// <param name="largest">The longest side of a picture it takes (however long, a picture must fit the page with its gutters).</param>
    public static AtlasPage? Create(GlTextureCalls gl, int width, int height, int largest = LargestPicture)
    {
        var id = gl.CreateTexture(width, height, MaxLevel);
        return id == 0 ? null : new AtlasPage(gl, id, width, height, largest);
    }

    /// <summary>Forgets every picture placed: the next ones are written over them from the top-left again.</summary>
    public void Clear()
    {
        rowX = rowY = rowHeight = 0;
        Count = 0;
    }

    /// <summary>Whether a picture can go on a page at all: no side too large, mipmaps down to the last level kept.</summary>
    public static bool Takes(PreparedPicture picture, int largest = LargestPicture) =>
        picture.Width <= largest && picture.Height <= largest
        && picture.Levels > MaxLevel;

    /// <summary>The pixels a picture's side takes on a page, gutters included: the side made up to whole gutters, and a gutter either side.</summary>
    public static int Cell(int side) => (side + Gutter - 1) / Gutter * Gutter + 2 * Gutter;

    /// <summary>Puts the picture on the page; false (nothing written) when it does not fit or does not qualify.</summary>
    public bool TryPlace(PreparedPicture picture, out Rectangle source)
    {
        source = default;
        if (!Takes(picture, largest)) return false;
        int w = picture.Width, h = picture.Height;
        int cellW = Cell(w), cellH = Cell(h);
        if (cellW > Texture.Width || cellH > Texture.Height) return false;
        if (rowX + cellW > Texture.Width)
        {
            rowY += rowHeight;
            rowX = 0;
            rowHeight = 0;
        }
        if (rowY + cellH > Texture.Height) return false;
        int x = rowX + Gutter, y = rowY + Gutter;
        var data = picture.Data;
        var offset = 0;
        for (var level = 0; level <= MaxLevel; level++)
        {
            // The picture's own level (its sides halved, rounded down) in the level's share of the cell.
            int lw = Math.Max(1, w >> level), lh = Math.Max(1, h >> level), g = Gutter >> level;
            int fw = cellW >> level, fh = cellH >> level;
            var size = lw * lh * 4;
            if (offset + size > data.Length) return false;
            var bytes = fw * fh * 4;
            var framed = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                Frame(data.Slice(offset, size), lw, lh, g, fw, fh, framed.AsSpan(0, bytes));
                if (!gl.Write(Texture.Id, level, (x >> level) - g, (y >> level) - g, fw, fh, framed.AsSpan(0, bytes))) return false;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(framed);
            }
            offset += size;
        }
        rowX += cellW;
        rowHeight = Math.Max(rowHeight, cellH);
        Count++;
        source = new Rectangle(x, y, w, h);
        return true;
    }

    /// <summary>
    /// The level's pixels inside a frame of copies of its nearest edge pixels: <paramref name="g"/>
    /// wide on the left and top, and out to <paramref name="framedWidth"/> × <paramref name="framedHeight"/>
    /// on the right and bottom (by default as wide as on the left and top).
    /// </summary>
    public static byte[] Framed(ReadOnlySpan<byte> rgba, int width, int height, int g, int framedWidth = 0, int framedHeight = 0)
    {
        int fw = Math.Max(framedWidth, width + 2 * g), fh = Math.Max(framedHeight, height + 2 * g);
        var result = new byte[fw * fh * 4];
        Frame(rgba, width, height, g, fw, fh, result);
        return result;
    }

    private static void Frame(ReadOnlySpan<byte> rgba, int width, int height, int g, int fw, int fh, Span<byte> into)
    {
        var src = MemoryMarshal.Cast<byte, uint>(rgba);
        var dst = MemoryMarshal.Cast<byte, uint>(into);
        for (var row = 0; row < fh; row++)
        {
            var from = src.Slice(Math.Clamp(row - g, 0, height - 1) * width, width);
            var to = dst.Slice(row * fw, fw);
            to[..g].Fill(from[0]);
            from.CopyTo(to[g..]);
            to[(g + width)..].Fill(from[width - 1]);
        }
    }
}
