using System.Collections.Concurrent;
using System.Diagnostics;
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
/// The textures of the pictures by sprite name, painted when a name is first asked for: the
/// painting runs on the thread pool and the finished picture goes to the graphics card on the
/// main thread at the start of a later frame (<see cref="UploadReady"/>); until then the name
/// draws nothing. A scene's pictures are so made when it first shows them, and a picture no
/// scene shows (the wheel, before the wheel opens) is never made. A name that means nothing gets
/// a neutral placeholder and one log line.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<PixelCanvas?>> painting = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> finished = new();
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private Sprite placeholder;
    private Sprite white;
    private Sprite none;

    public TextureAtlas(EngineLog log)
    {
        this.log = log;
        placeholder = Upload(PiecePainter.Placeholder());
        white = Upload(PiecePainter.WhitePixel());
        none = Upload(new PixelCanvas(1, 1));
    }

    /// <summary>Pictures on the graphics card.</summary>
    public int Count => sprites.Count;

    /// <summary>Pictures asked for and still being painted.</summary>
    public int Pending => painting.Count;

    /// <summary>Pictures asked for so far (painted or being painted).</summary>
    public int Requested => sprites.Count + painting.Count + unknown.Count;

    /// <summary>Bytes of the pictures on the graphics card, mipmaps included.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>The plain white picture drawn for an image without a sprite.</summary>
    public Sprite White => white;

    public Sprite Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return white;
        if (sprites.TryGetValue(name, out var s)) return s;
        if (unknown.Contains(name)) return placeholder;
        if (!painting.ContainsKey(name)) Paint(name);
        return none;
    }

    /// <summary>Starts painting <paramref name="name"/> unless it is known already; for pictures about to be needed.</summary>
    public void Prepare(string name)
    {
        if (!sprites.ContainsKey(name) && !unknown.Contains(name) && !painting.ContainsKey(name)) Paint(name);
    }

    // Two painters at a time: enough to keep the first scene's wait short, few enough that
    // the paintings' working buffers do not pile up in memory all at once.
    private readonly SemaphoreSlim painters = new(2);

    private void Paint(string name)
    {
        painting[name] = Task.Run(async () =>
        {
            await painters.WaitAsync().ConfigureAwait(false);
            try { return ArtFactory.TryPaint(name); }
            finally
            {
                painters.Release();
                finished.Enqueue(name);
            }
        });
    }

    /// <summary>
    /// Puts the pictures painted since the last call on the graphics card, for at most
    /// <paramref name="budget"/> of this frame (all of them when null). Main thread only.
    /// </summary>
    public void UploadReady(TimeSpan? budget = null)
    {
        var clock = Stopwatch.StartNew();
        while ((budget is null || clock.Elapsed < budget) && finished.TryDequeue(out var name))
        {
            if (!painting.Remove(name, out var task)) continue;
            PixelCanvas? canvas = null;
            try { canvas = task.GetAwaiter().GetResult(); }
            catch (Exception ex) { log.Exception($"Painting the picture '{name}' failed", ex); }
            if (canvas is not null)
            {
                sprites[name] = Upload(canvas);
                TextureBytes += canvas.Width * canvas.Height * 4L * 4 / 3;
                if (Environment.GetEnvironmentVariable("QUORVEL_DEBUG_ART") == "1") log.Info($"picture {name} {canvas.Width}x{canvas.Height}");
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
        // Paintings still running finish on their own; nothing of theirs is uploaded any more.
        painting.Clear();
        foreach (var s in sprites.Values) Raylib.UnloadTexture(s.Texture);
        sprites.Clear();
        foreach (var s in new[] { placeholder, white, none })
            if (s.Texture.Id != 0) Raylib.UnloadTexture(s.Texture);
    }
}
