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

/// <summary>A label's text as a picture, and where its top-left is shown: window pixels from the place its <see cref="LabelKey"/> names.</summary>
public readonly record struct LabelPicture(Sprite Sprite, int Left, int Top);

/// <summary>
/// What a label's picture depends on: its text and how it is set (face, size in canvas units,
/// alignment, the label's width), window pixels a canvas unit, and where the label's centre
/// falls within a window pixel (<see cref="FracX"/>, <see cref="FracY"/>, 0 to 1).
/// </summary>
public readonly record struct LabelKey(string Text, bool Bold, float Size, TextAlign Align, float Width, float Scale, float FracX, float FracY);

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
    private Sprite? white;
    private readonly GlTextureCalls? gl;
    private readonly List<AtlasPage> pages = new();

    // Stretched copies of sliced pictures (see Stretched): made, being made, and how often a
    // size not yet made was asked for. A copy that cannot be made is kept as null.
    private readonly record struct StretchKey(string Name, int Width, int Height, float Scale, int Levels);
    private readonly Dictionary<StretchKey, Sprite?> stretched = new();
    private readonly Dictionary<StretchKey, Task<PreparedPicture?>> stretching = new();
    private readonly ConcurrentQueue<StretchKey> stretchedReady = new();
    private readonly Dictionary<StretchKey, int> stretchAsks = new();

    // Labels' texts as pictures (see Label), on pages of their own used in turn: when the one in
    // use is full, the other is emptied (its labels are made again when they are asked for).
    private readonly Dictionary<LabelKey, LabelPicture?> labels = new();
    private readonly Dictionary<LabelKey, (Task<PreparedPicture?> Painting, int Left, int Top, int Width, int Height)> labelPainting = new();
    private readonly ConcurrentQueue<LabelKey> labelReady = new();
    private readonly Dictionary<LabelKey, int> labelAsks = new();
    private readonly AtlasPage?[] labelPages = new AtlasPage?[2];
    private int labelPage;

    /// <summary>Times a stretched copy's size, or a label's text at its place, must be asked for before its picture is made.</summary>
    public const int StretchAfter = 30;

    /// <summary>Stretched copies made at most: each takes room on a shared texture for good.</summary>
    public const int MaxStretched = 32;

    // Room for all the match screen's pictures on one page: the backdrop and the board as well
    // as the small ones (pawns, dice, faces, panels), so that the match draws from one texture
    // but for its labels' texts.
    private const int PageWidth = 1024;
    private const int PageHeight = 2048;

    /// <summary>The longest side of a painted picture that goes on a shared page (larger ones keep a texture of their own).</summary>
    public const int LargestOnPage = 640;

    public TextureAtlas(EngineLog log, PictureCache? cache = null)
    {
        this.log = log;
        this.cache = cache;
        gl = GlTextureCalls.TryLoad();
        if (gl is null) log.Debug("Pictures keep a texture each (the texture calls were not found)");
        // Nothing goes to the graphics card yet: the first page is made for the first picture,
        // which comes a few frames later, so that the first scene's first frame does not wait for it.
    }

    private Sprite Placeholder => placeholder ??= Upload(PiecePainter.Placeholder());

    /// <summary>
    /// Runs the lookups of this class's tables once, on keys and values of their own types, so
    /// that their code (the runtime's collections made for this program's keys, which the
    /// ahead-of-time compilation cannot hold) is compiled before the first frame asks for it.
    /// Touches nothing of any atlas; any thread.
    /// </summary>
    internal static void WarmUp()
    {
        var names = new[] { "a", "b", "c", "d", "e" };
        Exercise(new Dictionary<string, Sprite>(StringComparer.Ordinal), names, default(Sprite));
        Exercise(new Dictionary<string, Task<PreparedPicture?>>(StringComparer.Ordinal), names, Task.FromResult<PreparedPicture?>(null));
        var stretchKeys = names.Select((n, i) => new StretchKey(n, i, i, 1f, 1)).ToArray();
        Exercise(new Dictionary<StretchKey, Sprite?>(), stretchKeys, null);
        Exercise(new Dictionary<StretchKey, Task<PreparedPicture?>>(), stretchKeys, Task.FromResult<PreparedPicture?>(null));
        Exercise(new Dictionary<StretchKey, int>(), stretchKeys, 1);
        var labelKeys = names.Select((n, i) => new LabelKey(n, i % 2 == 0, 20f, TextAlign.Center, 100f + i, 1f, 0f, 0f)).ToArray();
        Exercise(new Dictionary<LabelKey, LabelPicture?>(), labelKeys, null);
        Exercise(new Dictionary<LabelKey, (Task<PreparedPicture?> Painting, int Left, int Top, int Width, int Height)>(), labelKeys, (Task.FromResult<PreparedPicture?>(null), 0, 0, 1, 1));
        Exercise(new Dictionary<LabelKey, int>(), labelKeys, 1);
        _ = AskedEnough(new Dictionary<StretchKey, int>(), stretchKeys[0]);
        _ = AskedEnough(new Dictionary<LabelKey, int>(), labelKeys[0]);
        Queue(names);
        Queue(stretchKeys);
        Queue(labelKeys);
        _ = new HashSet<string>(names, StringComparer.Ordinal).Contains("a");
    }

    private static void Exercise<TKey, TValue>(Dictionary<TKey, TValue> table, TKey[] keys, TValue value) where TKey : notnull
    {
        foreach (var key in keys)
        {
            table[key] = value;
            _ = table.TryGetValue(key, out _);
            _ = table.ContainsKey(key);
            _ = table.GetValueOrDefault(key);
        }
        _ = table.Count;
        _ = table.Remove(keys[0], out _);
        _ = table.Remove(keys[1]);
        table.Clear();
    }

    private static void Queue<T>(T[] items)
    {
        var queue = new ConcurrentQueue<T>();
        foreach (var item in items) queue.Enqueue(item);
        while (!queue.IsEmpty) queue.TryDequeue(out _);
    }

    /// <summary>Pictures on the graphics card.</summary>
    public int Count => sprites.Count;

    /// <summary>Pictures asked for and still being painted.</summary>
    public int Pending => painting.Count;

    /// <summary>Pictures asked for so far (painted or being painted).</summary>
    public int Requested => sprites.Count + painting.Count + unknown.Count;

    /// <summary>The texture calls beyond Raylib's that the atlas found (null where the library does not show them).</summary>
    public GlTextureCalls? TextureCalls => gl;

    /// <summary>The plain white picture drawn for an image without a sprite (made when first asked for).</summary>
    public Sprite White => white ??= Upload(PiecePainter.WhitePixel());

    /// <summary>The picture of a sprite name; no texture (nothing to draw) while it is being painted.</summary>
    public Sprite Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (sprites.TryGetValue(name, out var s)) return s;
        if (unknown.Contains(name)) return Placeholder;
        if (!painting.ContainsKey(name)) Paint(name);
        return default;
    }

    // Two painters at a time: enough to keep the first scene's wait short, few enough that
    // the paintings' working buffers do not pile up in memory all at once.
    private readonly SemaphoreSlim painters = new(2);

    private void Paint(string name)
    {
        painting[name] = OnPainter(() => Prepare(name, cache), () => finished.Enqueue(name));
    }

    // A painting on the thread pool, once one of the painters is free; done runs after it whatever happened.
    private Task<PreparedPicture?> OnPainter(Func<PreparedPicture?> paint, Action done) => Task.Run(async () =>
    {
        await painters.WaitAsync().ConfigureAwait(false);
        try { return paint(); }
        finally
        {
            painters.Release();
            done();
        }
    });

    // Off the main thread: the kept picture when there is a good one, else painted (and kept).
    private static PreparedPicture? Prepare(string name, PictureCache? cache)
    {
        var key = ArtFactory.CacheKey(name);
        if (cache?.TryLoad(key) is { } kept) return kept;
        using var canvas = ArtFactory.TryPaint(name);
        if (canvas is null) return null;
        var picture = PreparedPicture.FromCanvas(canvas);
        cache?.Store(key, picture);
        return picture;
    }

    /// <summary>
    /// The sliced picture <paramref name="name"/> (drawn from <paramref name="sliced"/>)
    /// stretched over <paramref name="width"/> × <paramref name="height"/> window pixels at
    /// <paramref name="scale"/> of them a canvas unit, as a picture of its own on a shared
    /// texture: drawn over a rectangle of that size it looks as the nine pieces would (see
    /// <see cref="NinePatch.Stretch"/>), in one quad. Made on the thread pool once the same
    /// size has been asked for <see cref="StretchAfter"/> times, so that a panel growing in an
    /// animation is not made at every size it passes; null until it is there, and for good
    /// when it cannot be (no shared textures, too large, <see cref="MaxStretched"/> made).
    /// </summary>
    public Sprite? Stretched(string name, in Sprite sliced, int width, int height, float scale)
    {
        var key = new StretchKey(name, width, height, scale, sliced.Texture.Mipmaps);
        if (stretched.TryGetValue(key, out var made)) return made;
        if (gl is null || width < 1 || height < 1 || RoundUp(width) > AtlasPage.LargestPicture || RoundUp(height) > AtlasPage.LargestPicture
            || stretching.ContainsKey(key) || stretched.Count + stretching.Count >= MaxStretched)
            return null;
        if (!AskedEnough(stretchAsks, key)) return null;
        stretching[key] = OnPainter(() => PrepareStretched(key, cache), () => stretchedReady.Enqueue(key));
        return null;
    }

    /// <summary>
    /// The picture of a label's text (see <see cref="Text.GlyphCoverage.Paint"/>), once it is
    /// made; null until then, and for good when it cannot be. <paramref name="wanted"/> says
    /// the caller is to have it made now (<see cref="PaintLabel"/>): the same text at the same
    /// place within a pixel has been asked for <see cref="StretchAfter"/> times, so a text that
    /// changes every frame or a label on the move is left to be drawn glyph by glyph.
    /// </summary>
    public LabelPicture? Label(in LabelKey key, out bool wanted)
    {
        wanted = false;
        if (labels.TryGetValue(key, out var made)) return made;
        if (gl is null || labelPainting.ContainsKey(key) || labelPainting.Count >= 16) return null;
        wanted = AskedEnough(labelAsks, key);
        return null;
    }

    // Counts one more ask; true (and forgets the count) at the StretchAfter-th. Keys passed
    // on the way somewhere (an animation's sizes and places) are forgotten now and then.
    private static bool AskedEnough<TKey>(Dictionary<TKey, int> asks, TKey key) where TKey : notnull
    {
        var asked = asks.GetValueOrDefault(key) + 1;
        if (asks.Count >= 512) asks.Clear();
        if (asked < StretchAfter)
        {
            asks[key] = asked;
            return false;
        }
        asks.Remove(key);
        return true;
    }

    /// <summary>
    /// Has the text's picture painted on the thread pool: <paramref name="paint"/> gives its
    /// 8-bit RGBA rows, <paramref name="width"/> × <paramref name="height"/>, whose top-left is
    /// shown <paramref name="left"/>, <paramref name="top"/> window pixels from the key's place.
    /// </summary>
    public void PaintLabel(LabelKey key, int left, int top, int width, int height, Func<byte[]> paint)
    {
        if (labelPainting.ContainsKey(key) || labels.ContainsKey(key)) return;
        if (width < 1 || height < 1 || RoundUp(width) > LargestLabel || RoundUp(height) > LabelPageHeight - 2 * AtlasPage.Gutter)
        {
            NoLabelPicture(key);
            return;
        }
        labelPainting[key] = (OnPainter(() => Padded(paint(), width, height, clear: true), () => labelReady.Enqueue(key)), left, top, width, height);
    }

    // Label pages take pictures as wide as a page holds (a line across the window, a paragraph of a notice).
    private const int LabelPageHeight = 512;
    private const int LargestLabel = PageWidth - 2 * AtlasPage.Gutter;

    private static int RoundUp(int pixels) => (pixels + AtlasPage.Gutter - 1) / AtlasPage.Gutter * AtlasPage.Gutter;

    // Off the main thread: the sliced picture stretched, on a canvas of whole gutters whose
    // spare pixels repeat the picture's last row and column.
    private static PreparedPicture? PrepareStretched(StretchKey key, PictureCache? cache)
    {
        using var source = Prepare(key.Name, cache);
        if (source is null || source.SliceBorder <= 0) return null;
        var patch = NinePatch.Of(source.SliceBorder, key.Width / key.Scale, key.Height / key.Scale, source.Width, source.Height);
        var levels = Math.Clamp(key.Levels, 1, source.Levels);
        var pixels = patch.Stretch(source.Data, source.Width, source.Height, levels, key.Width, key.Height, key.Scale);
        return Padded(pixels, key.Width, key.Height, clear: false);
    }

    // A picture on a canvas of whole gutters; its spare pixels repeat the picture's last row and
    // column, or are left transparent (in the colour of the picture's last pixel).
    private static PreparedPicture Padded(byte[] pixels, int width, int height, bool clear)
    {
        int w = RoundUp(width), h = RoundUp(height);
        var padded = new byte[w * h * 4];
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(padded.AsSpan());
        for (var y = 0; y < h; y++)
        {
            var row = from.Slice(Math.Min(y, height - 1) * width, width);
            var into = to.Slice(y * w, w);
            if (clear && y >= height)
            {
                into.Fill(row[^1] & 0x00FFFFFFu);
                continue;
            }
            row.CopyTo(into);
            into[width..].Fill(clear ? row[^1] & 0x00FFFFFFu : row[^1]);
        }
        return PreparedPicture.FromPixels(padded, w, h);
    }

    /// <summary>
    /// Puts the pictures painted since the last call on the graphics card, for at most
    /// <paramref name="budget"/> of this frame (all of them when null). Main thread only.
    /// </summary>
    public void UploadReady(TimeSpan? budget = null)
    {
        if (finished.IsEmpty && stretchedReady.IsEmpty && labelReady.IsEmpty) return;
        var start = Stopwatch.GetTimestamp();
        while ((budget is null || Stopwatch.GetElapsedTime(start) < budget) && finished.TryDequeue(out var name))
        {
            if (!painting.Remove(name, out var task)) continue;
            var picture = Result(task, $"Painting the picture '{name}'");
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
        while ((budget is null || Stopwatch.GetElapsedTime(start) < budget) && stretchedReady.TryDequeue(out var key))
        {
            if (!stretching.Remove(key, out var task)) continue;
            var picture = Result(task, $"Stretching the picture '{key.Name}'");
            Sprite? sprite = null;
            if (picture is not null)
            {
                using (picture)
                {
                    if (TryPlace(picture, out var placed))
                        sprite = placed with { Source = new Rectangle(placed.Source.X, placed.Source.Y, key.Width, key.Height) };
                }
            }
            stretched[key] = sprite;
            log.Debug($"picture {key.Name} stretched to {key.Width}x{key.Height}" + (sprite is null ? ": not made" : ""));
        }
        while ((budget is null || Stopwatch.GetElapsedTime(start) < budget) && labelReady.TryDequeue(out var label))
        {
            if (!labelPainting.Remove(label, out var job)) continue;
            var picture = Result(job.Painting, $"Drawing the text '{label.Text}' into a picture");
            LabelPicture? made = null;
            if (picture is not null)
            {
                using (picture)
                {
                    if (PlaceLabel(picture) is { } placed)
                        made = new LabelPicture(placed with { Source = new Rectangle(placed.Source.X, placed.Source.Y, job.Width, job.Height) }, job.Left, job.Top);
                }
            }
            if (made is null) NoLabelPicture(label);
            else labels[label] = made;
        }
        // The run of paintings is over: their freed buffers go back to the system.
        if (!Painting) NativeHeapTrim.Soon();
    }

    // Every painting still running: pictures, stretched copies and labels' texts.
    private bool Painting => painting.Count > 0 || stretching.Count > 0 || labelPainting.Count > 0;

    private IEnumerable<Task<PreparedPicture?>> AllPaintings() =>
        painting.Values.Concat(stretching.Values).Concat(labelPainting.Values.Select(l => l.Painting));

    /// <summary>Waits for every picture being painted and uploads it: before a frame that must show everything (a screen picture).</summary>
    public void CompleteAll()
    {
        if (!Painting) return;
        try { Task.WaitAll(AllPaintings().ToArray()); }
        catch (AggregateException) { }
        UploadReady();
    }

    private Sprite Upload(PixelCanvas canvas)
    {
        using var picture = PreparedPicture.FromCanvas(canvas);
        return Upload(picture);
    }

    // A finished painting's picture; null, and logged, when it failed.
    private PreparedPicture? Result(Task<PreparedPicture?> painting, string what)
    {
        try { return painting.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            log.Exception($"{what} failed", ex);
            return null;
        }
    }

    // A text that gets no picture is drawn glyph by glyph from then on; so many texts that the
    // list of them grows long are forgotten (and may be tried again).
    private void NoLabelPicture(LabelKey key)
    {
        if (labels.Count >= 2048)
            foreach (var none in labels.Where(l => l.Value is null).Select(l => l.Key).ToList()) labels.Remove(none);
        labels[key] = null;
    }

    // On the label page in use; when it is full, on the other one, emptied first.
    private Sprite? PlaceLabel(PreparedPicture picture)
    {
        if (gl is null || !AtlasPage.Takes(picture, LargestLabel)) return null;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var page = labelPages[labelPage] ??= AtlasPage.Create(gl, PageWidth, LabelPageHeight, LargestLabel);
            if (page is null) return null;
            if (page.TryPlace(picture, out var source)) return new Sprite(page.Texture, source, 0, picture.RoundByItself, picture.Opaque);
            labelPage = 1 - labelPage;
            if (labelPages[labelPage] is { } other)
            {
                var gone = labels.Where(l => l.Value?.Sprite.Texture.Id == other.Texture.Id).Select(l => l.Key).ToList();
                foreach (var key in gone) labels.Remove(key);
                other.Clear();
                log.Debug($"label pictures: page {labelPage} emptied for new ones ({gone.Count} let go)");
            }
        }
        return null;
    }

    // The mipmaps come with the picture: the card only copies. A picture goes on the newest
    // page with room, a new page when none has it.
    private Sprite Upload(PreparedPicture picture) => TryPlace(picture, out var sprite) ? sprite : UploadAlone(picture);

    private bool TryPlace(PreparedPicture picture, out Sprite sprite)
    {
        sprite = default;
        if (gl is null || !AtlasPage.Takes(picture, LargestOnPage)) return false;
        if (pages.Count > 0 && pages[^1].TryPlace(picture, out var source))
        {
            sprite = new Sprite(pages[^1].Texture, source, picture.SliceBorder, picture.RoundByItself, picture.Opaque);
            return true;
        }
        if (AtlasPage.Create(gl, PageWidth, PageHeight, LargestOnPage) is not { } page) return false;
        pages.Add(page);
        if (!page.TryPlace(picture, out source)) return false;
        sprite = new Sprite(page.Texture, source, picture.SliceBorder, picture.RoundByItself, picture.Opaque);
        return true;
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
        foreach (var task in AllPaintings()) task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
        painting.Clear();
        stretching.Clear();
        labelPainting.Clear();
        labels.Clear();
        while (labelReady.TryDequeue(out _)) { }
        while (finished.TryDequeue(out _)) { }
        while (stretchedReady.TryDequeue(out _)) { }
        stretched.Clear();
        // A page's texture goes once, however many pictures it holds.
        var textures = new HashSet<uint>();
        foreach (var s in sprites.Values.Concat([placeholder ?? default, white ?? default]))
            if (s.Texture.Id != 0 && textures.Add(s.Texture.Id)) Raylib.UnloadTexture(s.Texture);
        foreach (var page in pages.Concat(labelPages.OfType<AtlasPage>()))
            if (textures.Add(page.Texture.Id)) Raylib.UnloadTexture(page.Texture);
        sprites.Clear();
        pages.Clear();
    }
}
