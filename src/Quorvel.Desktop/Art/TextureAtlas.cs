using System.Collections.Concurrent;
using System.Diagnostics;
using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Art;

/// <summary>A picture on the graphics card (a texture of its own or a part of a shared one) and how it stretches.</summary>
/// <param name="Source">Where the picture lies in the texture, in pixels.</param>
/// <param name="RoundByItself">Nothing of the picture shows outside its inscribed ellipse.</param>
/// <param name="Opaque">Every pixel of the picture is fully opaque.</param>
public readonly record struct Sprite(Texture2D Texture, Rectangle Source, int SliceBorder, bool RoundByItself = false, bool Opaque = false)
{
    public Sprite(Texture2D texture, int sliceBorder, bool roundByItself = false, bool opaque = false)
        : this(texture, new Rectangle(0, 0, texture.Width, texture.Height), sliceBorder, roundByItself, opaque) { }

    public int Width => (int)Source.Width;
    public int Height => (int)Source.Height;

    /// <summary>Whether the picture is the whole texture (its texture coordinates are then the picture's own).</summary>
    public bool IsWholeTexture => Source.X == 0 && Source.Y == 0 && (int)Source.Width == Texture.Width && (int)Source.Height == Texture.Height;

    /// <summary>The texture coordinate of a point of the picture (0..1 across it).</summary>
    public float U(float x) => IsWholeTexture ? x : (Source.X + x * Source.Width) / Texture.Width;

    public float V(float y) => IsWholeTexture ? y : (Source.Y + y * Source.Height) / Texture.Height;
}

/// <summary>
/// The textures of the pictures by sprite name, painted when a name is first asked for: the
/// painting runs on the thread pool and the finished picture goes to the graphics card on the
/// main thread at the start of a later frame (<see cref="UploadReady"/>); until then the name
/// draws nothing. A scene's pictures are so made when it first shows them, and a picture no
/// scene shows (the wheel, before the wheel opens) is never made. A name that means nothing gets
/// a neutral placeholder and one log line. With a <see cref="PictureCache"/>, a picture painted
/// by an earlier start of the same build is read from it instead of painted. Small pictures
/// share textures (<see cref="AtlasPage"/>), so that a frame changes textures seldom.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<PreparedPicture?>> painting = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> finished = new();
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private readonly PictureCache? cache;
    private Sprite? placeholder;
    private Sprite white;
    private Sprite none;
    private readonly GlTextureCalls? gl;
    private readonly List<AtlasPage> pages = new();

    // Room for the match screen's small pictures (pawns, dice, faces, panels) on one page.
    private const int PageWidth = 1024;
    private const int PageHeight = 512;

    public TextureAtlas(EngineLog log, PictureCache? cache = null)
    {
        this.log = log;
        this.cache = cache;
        gl = GlTextureCalls.TryLoad();
        if (gl is null) log.Debug("Pictures keep a texture each (the texture calls were not found)");
        white = Upload(PiecePainter.WhitePixel());
        none = Upload(new PixelCanvas(1, 1));
    }

    private Sprite Placeholder => placeholder ??= Upload(PiecePainter.Placeholder());

    /// <summary>Pictures on the graphics card.</summary>
    public int Count => sprites.Count;

    /// <summary>Pictures asked for and still being painted.</summary>
    public int Pending => painting.Count;

    /// <summary>Pictures asked for so far (painted or being painted).</summary>
    public int Requested => sprites.Count + painting.Count + unknown.Count;

    /// <summary>The plain white picture drawn for an image without a sprite.</summary>
    public Sprite White => white;

    public Sprite Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return white;
        if (sprites.TryGetValue(name, out var s)) return s;
        if (unknown.Contains(name)) return Placeholder;
        if (!painting.ContainsKey(name)) Paint(name);
        return none;
    }

    // Two painters at a time: enough to keep the first scene's wait short, few enough that
    // the paintings' working buffers do not pile up in memory all at once.
    private readonly SemaphoreSlim painters = new(2);

    private void Paint(string name)
    {
        painting[name] = Task.Run(async () =>
        {
            await painters.WaitAsync().ConfigureAwait(false);
            try { return Prepare(name, cache); }
            finally
            {
                painters.Release();
                finished.Enqueue(name);
            }
        });
    }

    // Off the main thread: the kept picture when there is a good one, else painted (and kept).
    private static PreparedPicture? Prepare(string name, PictureCache? cache)
    {
        var key = ArtFactory.CacheKey(name);
        if (cache?.TryLoad(key) is { } kept) return kept;
        var canvas = ArtFactory.TryPaint(name);
        if (canvas is null) return null;
        var picture = PreparedPicture.FromCanvas(canvas);
        cache?.Store(key, picture);
        return picture;
    }

    /// <summary>
    /// Puts the pictures painted since the last call on the graphics card, for at most
    /// <paramref name="budget"/> of this frame (all of them when null). Main thread only.
    /// </summary>
    public void UploadReady(TimeSpan? budget = null)
    {
        if (finished.IsEmpty) return;
        var start = Stopwatch.GetTimestamp();
        while ((budget is null || Stopwatch.GetElapsedTime(start) < budget) && finished.TryDequeue(out var name))
        {
            if (!painting.Remove(name, out var task)) continue;
            PreparedPicture? picture = null;
            try { picture = task.GetAwaiter().GetResult(); }
            catch (Exception ex) { log.Exception($"Painting the picture '{name}' failed", ex); }
            if (picture is not null)
            {
                using (picture)
                {
                    sprites[name] = Upload(picture);
                    log.Debug($"picture {name} {picture.Width}x{picture.Height}");
                }
                continue;
            }
            unknown.Add(name);
            log.Warning($"No picture is made for sprite '{name}'; drawing a placeholder");
        }
    }

    /// <summary>Waits for every picture being painted and uploads it: before a frame that must show everything (a screen picture).</summary>
    public void CompleteAll()
    {
        if (painting.Count == 0) return;
        try { Task.WaitAll(painting.Values.ToArray()); }
        catch (AggregateException) { }
        UploadReady();
    }

    private Sprite Upload(PixelCanvas canvas)
    {
        using var picture = PreparedPicture.FromCanvas(canvas);
        return Upload(picture);
    }

    // The mipmaps come with the picture: the card only copies. A small picture goes on the
    // newest page with room, a new page when none has it.
    private Sprite Upload(PreparedPicture picture)
    {
        if (gl is not null && AtlasPage.Takes(picture))
        {
            if (pages.Count > 0 && pages[^1].TryPlace(picture, out var source))
                return new Sprite(pages[^1].Texture, source, picture.SliceBorder, picture.RoundByItself, picture.Opaque);
            if (AtlasPage.Create(gl, PageWidth, PageHeight) is { } page)
            {
                pages.Add(page);
                if (page.TryPlace(picture, out source))
                    return new Sprite(page.Texture, source, picture.SliceBorder, picture.RoundByItself, picture.Opaque);
            }
        }
        return UploadAlone(picture);
    }

    private static Sprite UploadAlone(PreparedPicture picture)
    {
        var texture = Raylib.LoadTextureFromImage(picture.Image);
        Raylib.SetTextureFilter(texture, picture.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Sprite(texture, picture.SliceBorder, picture.RoundByItself, picture.Opaque);
    }

    public void Dispose()
    {
        // Paintings still running finish on their own; nothing of theirs is uploaded any more.
        foreach (var task in painting.Values) task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
        painting.Clear();
        while (finished.TryDequeue(out _)) { }
        // A page's texture goes once, however many pictures it holds.
        var textures = new HashSet<uint>();
        foreach (var s in sprites.Values.Concat([placeholder ?? default, white, none]))
            if (s.Texture.Id != 0 && textures.Add(s.Texture.Id)) Raylib.UnloadTexture(s.Texture);
        foreach (var page in pages)
            if (textures.Add(page.Texture.Id)) Raylib.UnloadTexture(page.Texture);
        sprites.Clear();
        pages.Clear();
    }
}
