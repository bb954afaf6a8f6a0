using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Desktop.Art;

/// <summary>
/// The few OpenGL texture calls Raylib does not offer (a texture whose mipmap levels are filled
/// piece by piece), taken from the loader inside Raylib's own library, so they act on its
/// context. Null from <see cref="TryLoad"/> where the library does not show them; call on the
/// main thread, with the window open.
/// </summary>
public sealed unsafe class GlTextureCalls
{
    public const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const uint UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int LinearMipmapLinear = 0x2703;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const int ClampToEdge = 0x812F;
    private const uint BaseLevel = 0x813C;
    private const uint MaxLevel = 0x813D;
    private const uint Red = 0x1903;
    private const int R8 = 0x8229;
    private const uint SwizzleR = 0x8E42;
    private const uint SwizzleG = 0x8E43;
    private const uint SwizzleB = 0x8E44;
    private const uint SwizzleA = 0x8E45;
    private const int One = 1;
    private const uint UnpackAlignment = 0x0CF5;

    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged<uint, uint, int, void> texParameteri;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D;
    private readonly delegate* unmanaged<uint, int, void> pixelStorei;

    private GlTextureCalls(IntPtr gen, IntPtr bind, IntPtr parameter, IntPtr image, IntPtr subImage, IntPtr store)
    {
        genTextures = (delegate* unmanaged<int, uint*, void>)gen;
        bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        texParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter;
        texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
        texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)subImage;
        pixelStorei = (delegate* unmanaged<uint, int, void>)store;
    }

    /// <summary>The calls, or null when any of them cannot be found.</summary>
    public static GlTextureCalls? TryLoad()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
            IntPtr Entry(string name) =>
                NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) && slot != IntPtr.Zero ? *(IntPtr*)slot : IntPtr.Zero;
            var calls = new[] { Entry("glGenTextures"), Entry("glBindTexture"), Entry("glTexParameteri"), Entry("glTexImage2D"), Entry("glTexSubImage2D"), Entry("glPixelStorei") };
            if (calls.Any(c => c == IntPtr.Zero)) return null;
            return new GlTextureCalls(calls[0], calls[1], calls[2], calls[3], calls[4], calls[5]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// An empty RGBA texture with levels 0 to <paramref name="maxLevel"/>, filtered trilinearly
    /// and clamped at its edges; 0 when it could not be made.
    /// </summary>
    public uint CreateTexture(int width, int height, int maxLevel)
    {
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        texParameteri(Texture2D, BaseLevel, 0);
        texParameteri(Texture2D, MaxLevel, maxLevel);
        texParameteri(Texture2D, MinFilter, LinearMipmapLinear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        for (var level = 0; level <= maxLevel; level++)
            texImage2D(Texture2D, level, Rgba8, Math.Max(1, width >> level), Math.Max(1, height >> level), 0, Rgba, UnsignedByte, null);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// A texture of one byte a pixel read as white with that byte for its alpha, with the given
    /// levels (level 0 first, each half the one before), filtered trilinearly and clamped at its
    /// edges: what a font's atlas of white glyphs needs, in half the bytes of grey and alpha.
    /// 0 when it could not be made.
    /// </summary>
    public uint CreateAlphaTexture(IReadOnlyList<(byte[] Alpha, int Width, int Height)> levels)
    {
        if (levels.Count == 0) return 0;
        for (var l = 0; l < levels.Count; l++)
            if (levels[l].Width < 1 || levels[l].Height < 1 || levels[l].Alpha.Length < levels[l].Width * levels[l].Height) return 0;
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        // Rows of one byte a pixel are packed tightly, whatever their length.
        pixelStorei(UnpackAlignment, 1);
        texParameteri(Texture2D, BaseLevel, 0);
        texParameteri(Texture2D, MaxLevel, levels.Count - 1);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, (int)Red);
        texParameteri(Texture2D, MinFilter, levels.Count > 1 ? LinearMipmapLinear : Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        for (var level = 0; level < levels.Count; level++)
        {
            var (alpha, w, h) = levels[level];
            fixed (byte* p = alpha) texImage2D(Texture2D, level, R8, w, h, 0, Red, UnsignedByte, p);
        }
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Writes RGBA rows (width × height, tightly packed) into a level of the texture at x, y; false when the bytes fall short.</summary>
    public bool Write(uint texture, int level, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        bindTexture(Texture2D, texture);
        fixed (byte* p = rgba) texSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, p);
        bindTexture(Texture2D, 0);
        return true;
    }
}
