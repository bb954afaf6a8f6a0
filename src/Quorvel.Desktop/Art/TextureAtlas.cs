using System.Runtime.InteropServices;
using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Art;

/// <summary>A picture on the graphics card and how it stretches.</summary>
public readonly record struct Sprite(Texture2D Texture, int SliceBorder)
{
    public int Width => Texture.Width;
    public int Height => Texture.Height;
}

/// <summary>
/// The textures of every picture by sprite name. Known names are painted when the window opens;
/// numbered ones outside the usual set when first asked for; a name that means nothing gets a
/// neutral placeholder and one log line.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private Sprite placeholder;
    private Sprite white;

    public TextureAtlas(EngineLog log) => this.log = log;

    public int Count => sprites.Count;

    public void LoadAll()
    {
        placeholder = Upload(PiecePainter.Placeholder());
        white = Upload(PiecePainter.WhitePixel());
        foreach (var name in ArtFactory.KnownNames())
        {
            var canvas = ArtFactory.TryPaint(name);
            if (canvas is not null) sprites[name] = Upload(canvas);
        }
    }

    /// <summary>The plain white picture drawn for an image without a sprite.</summary>
    public Sprite White => white;

    public Sprite Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return white;
        if (sprites.TryGetValue(name, out var s)) return s;
        if (unknown.Contains(name)) return placeholder;
        var canvas = ArtFactory.TryPaint(name);
        if (canvas is not null) return sprites[name] = Upload(canvas);
        unknown.Add(name);
        log.Warning($"No picture is made for sprite '{name}'; drawing a placeholder");
        return placeholder;
    }

    private static unsafe Sprite Upload(PixelCanvas canvas)
    {
        var bytes = canvas.ToBytes();
        var image = Raylib.GenImageColor(canvas.Width, canvas.Height, Raylib_cs.Color.Blank);
        Marshal.Copy(bytes, 0, (IntPtr)image.Data, bytes.Length);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Sprite(texture, canvas.SliceBorder);
    }

    public void Dispose()
    {
        foreach (var s in sprites.Values) Raylib.UnloadTexture(s.Texture);
        sprites.Clear();
        if (placeholder.Texture.Id != 0) Raylib.UnloadTexture(placeholder.Texture);
        if (white.Texture.Id != 0) Raylib.UnloadTexture(white.Texture);
    }
}
