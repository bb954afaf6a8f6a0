using System.Numerics;
using System.Runtime.InteropServices;
using Quorvel.Desktop.Art;
using Quorvel.Desktop.Audio;
using Quorvel.Desktop.Input;
using Quorvel.Desktop.Logging;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Services;
using Quorvel.Desktop.Text;
using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// The window and its frame loop: reads input, steps the engine with the real frame time,
/// draws the node tree letterboxed on the canvas, and plays sounds. One per process (Raylib's
/// window is process-wide).
/// </summary>
public sealed class DesktopHost : IWindowControls, IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(12, 14, 20, 255);
    private static readonly Raylib_cs.Color BackgroundTop = new(22, 78, 96, 255);
    private static readonly Raylib_cs.Color BackgroundBottom = new(10, 38, 56, 255);

    private readonly DesktopOptions options;
    private readonly List<string> captures = new();
    private readonly RaylibInputSource inputSource = new();
    private readonly HashSet<string> reportedFaults = new();
    private TextureAtlas? atlas;
    private readonly PictureCache? pictureCache;
    private Task<PreparedFonts>? fontJob;
    private Task<(RaylibAudioOutput? Output, string? Problem)>? audioJob;
    private bool disposed;
    private FontSet? fonts;
    private RaylibAudioOutput? audio;
    private NodeRenderer? renderer;
    private volatile bool closeRequested;
    private double shakeUntil;
    private Vector2 canvas = CanvasSize.Portrait;
    private bool windowOpen;
    private string? sceneDrawn;
    private readonly PosixSignalRegistration[] signals;
    private readonly DesktopPhone phone;
    private readonly NoticeBoard notices = new();

    private DesktopHost(DesktopOptions options)
    {
        this.options = options;
        var dataDir = options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quorvel");
        DataDirectory = dataDir;
        var log = new EngineLog();
        var phone = new DesktopPhone(this, log, dataDir,
            picturesFolder: options.PicturesDir is { } pictures ? () => pictures : null,
            storeAddress: options.StoreAddress);
        this.phone = phone;
        var prefs = new JsonFilePreferences(Path.Combine(dataDir, "preferences.json"), m => log.Warning(m));
        Engine = new Engine(new EngineServices
        {
            Preferences = prefs,
            Random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(),
            Http = new HttpClientTransport(),
            Phone = phone,
        });
        phone.Post = Engine.Post;
        // The services were made before the engine; their log lines join the engine's log.
        ConsoleLogSink.Attach(Engine.Log, minimum: options.ConsoleLevel);
        LogFile = LogFile.Open(dataDir);
        Engine.Log.Written += LogFile.Write;
        if (LogFile.CurrentPath is { } logPath) Engine.Log.Info("Log file: " + logPath);
        else Engine.Log.Warning($"No log file in {LogFile.Folder} ({LogFile.Problem})");
        foreach (var e in log.Recent) Forward(e);
        log.Written += Forward;
        Engine.Time.timeScale = options.TimeScale;
        var unwritable = DataFolderProblem(dataDir);
        if (unwritable is not null)
            Engine.Log.Warning($"Data folder {dataDir} cannot be written ({unwritable}); settings are kept in memory for this run");
        else
        {
            // Pictures painted once are kept for the next start of this same build.
            pictureCache = PictureCache.ForBuild(dataDir, text => Engine.Post(() => Engine.Log.Warning(text)));
            var cache = pictureCache;
            _ = Task.Run(cache.RemoveOtherBuilds);
        }
        Router = new InputRouter(Engine);
        // Ctrl+C or a polite kill ends the loop like closing the window, so everything is let go.
        // Taken from the start: a stop asked for while the program is still setting up (the
        // embedded service, the first scene) is kept, and the loop ends at once when it begins.
        signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    private void Forward(LogEntry e)
    {
        switch (e.Level)
        {
            case LogLevel.Error: Engine.Log.Error(e.Text); break;
            case LogLevel.Warning: Engine.Log.Warning(e.Text); break;
            case LogLevel.Debug: Engine.Log.Debug(e.Text); break;
            default: Engine.Log.Info(e.Text); break;
        }
    }

    // Whether the data folder can take files: made if missing, probed with a small file.
    private static string? DataFolderProblem(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    public Engine Engine { get; }
    /// <summary>Every log line of this run, in logs/ of the data folder.</summary>
    public LogFile LogFile { get; }
    public InputRouter Router { get; }
    public string DataDirectory { get; }
    public long FramesDrawn { get; private set; }
    public Vector2 Canvas => canvas;

    /// <summary>Opens the window; null with a message when there is no display.</summary>
    public static (DesktopHost? Host, string? Error) Open(DesktopOptions options)
    {
        var (host, _, error) = Open<object?>(options, _ => null);
        return (host, error);
    }

    /// <summary>
    /// Opens the window, and meanwhile, on the thread pool, makes the host's own parts and then
    /// runs <paramref name="alongside"/> with it: work that needs the engine but not the window
    /// (the account service's start, say) is so done while the window opens. Nothing else touches
    /// the engine until both are done. <paramref name="alongside"/>'s result comes back even when
    /// the window could not be opened, so that what it started can be stopped. Once the window's
    /// first frame is drawn, <paramref name="afterFirstFrame"/> (building the first scene, say)
    /// runs on the thread pool while the window takes its size and the fonts go to the graphics
    /// card; it is done, and has the engine to itself but for the log, before this returns.
    /// </summary>
    public static (DesktopHost? Host, T? Alongside, string? Error) Open<T>(DesktopOptions options, Func<DesktopHost, T> alongside, Action<DesktopHost, T>? afterFirstFrame = null)
    {
        StartTrace.Mark("window opening");
        var reason = DisplayCheck.MissingDisplayReason();
        if (reason is not null) return (null, default, DisplayCheck.Message(reason));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Neither the fonts, the sound, the engine nor the caller's preparations need the window:
        // all of them are made while it opens.
        var fontJob = FontSet.Prepare(new FontLocator());
        // The first frame's drawing code compiled meanwhile, so that the first scene's frame
        // does not wait for the compiler.
        _ = Task.Run(() =>
        {
            TextureAtlas.WarmUp();
            NodeRenderer.WarmUp();
            // The runtime's timer thread, which the first scene's first wait would otherwise start.
            _ = Task.Delay(1);
        });
        var parts = Task.Run(() =>
        {
            StartTrace.Mark("host being made");
            var h = new DesktopHost(options) { fontJob = fontJob };
            h.audioJob = RaylibAudioOutput.OpenAsync(h.Engine.Log);
            var extra = alongside(h);
            return (h, extra);
        });
        var opened = InitWindow(options);
        StartTrace.Mark("window open");
        // Once the window is open (the driver's own buffers are left as the C library has them), before the pictures.
        Art.NativeHeapTrim.KeepLargeBlocksApart();
        var (host, result) = parts.GetAwaiter().GetResult();
        StartTrace.Mark("host made");
        host.windowOpen = opened;
        if (!opened)
        {
            host.Dispose();
            return (null, result, DisplayCheck.Message("the window could not be opened (no usable display or graphics driver)"));
        }
        try
        {
            host.WindowOpened(afterFirstFrame is null ? null : h => afterFirstFrame(h, result));
        }
        catch
        {
            // The window goes with the host; the caller still gets the failure.
            host.Dispose();
            throw;
        }
        return (host, result, null);
    }

    // The phone starts upright, so the window opens for the portrait canvas; a scene that turns
    // the phone turns the window (FollowOrientation).
    private static bool InitWindow(DesktopOptions options)
    {
        // No multisampling: the pictures carry their own smooth edges, and it is costly on software renderers.
        var flags = ConfigFlags.ResizableWindow;
        if (options.Fps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var canvas = CanvasSize.Portrait;
        var (w, h) = options.WindowSize ?? ((int)canvas.X / 2, (int)canvas.Y / 2);
        Raylib.InitWindow(w, h, "Quorvel");
        return Raylib.IsWindowReady();
    }

    private void WindowOpened(Action<DesktopHost>? afterFirstFrame)
    {
        canvas = CanvasSize.For(Engine.Phone.Orientation);
        // The first frame comes at once, at the size the window opened with: the background and
        // a word that the game is loading. The window then takes its size; fonts, sounds and
        // pictures follow, the pictures painted as scenes ask for them.
        DrawBootFrame();
        StartTrace.Mark("first frame drawn");
        var firstScene = afterFirstFrame is null ? null : Task.Run(() => afterFirstFrame(this));
        inputSource.BeginOpening();
        atlas = new TextureAtlas(Engine.Log, pictureCache);
        if (options.WindowSize is null) FitWindowToMonitor();
        ArtFactory.BoardPixelsPerUnit = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas).Scale;
        Raylib.SetWindowMinSize(180, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Fps);

        fonts = FontSet.Load(fontJob ?? FontSet.Prepare(new FontLocator()), Engine.Log);
        fontJob = null;
        StartTrace.Mark("fonts loaded");
        renderer = new NodeRenderer(atlas, fonts);
        // The sound device, opened meanwhile, is taken over between two frames once it is there.
        audioJob?.ContinueWith(t => Engine.Post(() =>
        {
            var (output, problem) = t.IsCompletedSuccessfully ? t.Result : (null, "The sound could not be started: " + t.Exception?.GetBaseException().Message);
            if (problem is not null) Engine.Log.Warning(problem);
            if (output is null || disposed) return;
            audio = output;
            Engine.Audio.Output = output;
        }), TaskScheduler.Default);
        firstScene?.GetAwaiter().GetResult();
        StartTrace.Mark("first scene ready");
        Engine.Log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} for a {canvas.X}x{canvas.Y} canvas");
    }

    // The canvas at its own size when the screen has room for it, otherwise as large as fits.
    private void FitWindowToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        float mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var k = canvas.X <= mw && canvas.Y <= mh ? 1f : MathF.Min(0.9f * mw / canvas.X, 0.9f * mh / canvas.Y);
        Raylib.SetWindowSize((int)(canvas.X * k), (int)(canvas.Y * k));
        Raylib.SetWindowPosition((int)((mw - canvas.X * k) / 2), (int)((mh - canvas.Y * k) / 2));
    }

    /// <summary>Loads a scene at once: before the first frame, or in the work beside the window's first frame (see <see cref="Open{T}"/>).</summary>
    public void LoadScene(string name)
    {
        StartTrace.Mark("scene " + name);
        Engine.Scenes.LoadSceneImmediately(name);
        StartTrace.Mark("scene built");
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits or <paramref name="frames"/> have
    /// been drawn (0 = no limit). Returns false when a requested picture could not be written.
    /// </summary>
    public bool Run(int frames = 0, string? screenshotPath = null)
    {
        var ok = true;
        var first = FramesDrawn;
        while (!closeRequested && !Raylib.WindowShouldClose())
        {
            var last = frames > 0 && FramesDrawn - first + 1 >= frames;
            if (last && screenshotPath is not null) captures.Add(screenshotPath);
            ok &= Frame();
            if (last) break;
        }
        if (closeRequested) Engine.Log.Info("Closing");
        return ok;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        closeRequested = true;
    }

    private void DrawBootFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas);
        Raylib.BeginMode2D(new Camera2D { Offset = box.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale });
        Raylib.DrawRectangleGradientV(0, 0, (int)canvas.X, (int)canvas.Y, BackgroundTop, BackgroundBottom);
        DrawProgress(0f);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        FramesDrawn++;
        ReportFirstFrame();
    }

    private static readonly Raylib_cs.Color ProgressTrack = new(255, 255, 255, 60);
    private static readonly Raylib_cs.Color ProgressFill = new(255, 255, 255, 200);

    // A thin bar near the bottom of the canvas with "Loading", Raylib's own font (ours may not be loaded yet).
    private void DrawProgress(float done)
    {
        var width = canvas.X * 0.5f;
        var x = (canvas.X - width) / 2;
        var y = canvas.Y - 120;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, 10), 1f, 6, ProgressTrack);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, MathF.Max(10, width * Math.Clamp(done, 0f, 1f)), 10), 1f, 6, ProgressFill);
        const int size = 24;
        var text = "Loading";
        Raylib.DrawText(text, (int)((canvas.X - Raylib.MeasureText(text, size)) / 2), (int)y - 40, size, ProgressFill);
    }

    /// <summary>Images and label characters drawn so far.</summary>
    public (long Images, long Characters, long TextureChanges) Drawn => renderer is null ? (0, 0, 0) : (renderer.ImagesDrawn, renderer.LabelCharactersDrawn, renderer.TextureChanges);

    /// <summary>Label characters drawn from pictures of their text so far.</summary>
    public long PictureCharactersDrawn => renderer?.PictureCharactersDrawn ?? 0;

    /// <summary>Waits until every picture asked for is painted and on the graphics card.</summary>
    public void CompletePictures() => atlas?.CompleteAll();

    private bool Frame()
    {
        var ok = true;
        // Pictures painted since the last frame go to the graphics card; a screen picture waits for all.
        if (captures.Count > 0) atlas?.CompleteAll();
        else atlas?.UploadReady(TimeSpan.FromMilliseconds(8));
        if (!sceneCompleteReported && FramesDrawn > 1 && atlas is { Pending: 0, Requested: > 0 })
        {
            sceneCompleteReported = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            var kept = pictureCache is { } c ? $" ({c.Loaded} read from {c.Folder}, {c.Written} painted and kept there)" : "";
            Engine.Log.Info($"{PicturesReadyLine} {since.TotalMilliseconds:0} ms after the process started{kept}");
        }
        var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
        FollowOrientation();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas);
        Guard("input", () => inputSource.Poll(Router, Engine, box));
        Engine.Step(dt);
        Guard("audio", () =>
        {
            audio?.FollowMasterVolume(Engine.Audio.MasterVolume);
            audio?.Update();
        });

        if (FramesDrawn < 3) StartTrace.Mark("frame stepped");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        var shake = ShakeOffset();
        var camera = new Camera2D { Offset = box.Offset + shake, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };
        Raylib.BeginMode2D(camera);
        // Under a scene's own opaque background the window's would only cost a full-screen fill.
        if (renderer?.HidesCanvas(Engine, Router, canvas) != true)
            Raylib.DrawRectangleGradientV(0, 0, (int)canvas.X, (int)canvas.Y, BackgroundTop, BackgroundBottom);
        // The drawing's walk of the tree also finds what is under the pointer; the tree stays
        // as it is until the next frame's step.
        var hoverFound = false;
        Guard("drawing", () =>
        {
            renderer!.Shake = shake;
            renderer.Draw(Engine, Router, box, Raylib.GetTime());
            hoverFound = true;
        });
        if (FramesDrawn < 3) StartTrace.Mark("frame drawn");
        if (!hoverFound) Router.RefreshHover();
        if (atlas is { Pending: > 0 } a && captures.Count == 0) DrawProgress(1f - a.Pending / (float)Math.Max(1, a.Requested));
        if (fonts is { } noticeFonts) Guard("notices", () => notices.Draw(noticeFonts, canvas, Raylib.GetTime()));
        Raylib.EndMode2D();
        foreach (var path in captures) ok &= WriteScreen(path);
        captures.Clear();
        Raylib.EndDrawing();
        if (FramesDrawn < 3) StartTrace.Mark("frame shown");
        FramesDrawn++;
        // One line per scene, when its first frame is on screen: what the cold-start figures time.
        if (Engine.Scenes.ActiveScene != sceneDrawn)
        {
            sceneDrawn = Engine.Scenes.ActiveScene;
            Engine.Log.Info("First frame of " + (sceneDrawn ?? "no scene"));
        }
        return ok;
    }

    /// <summary>The line the cold-start benchmark waits for.</summary>
    public const string FirstFrameLine = "First frame drawn";

    /// <summary>Logged once the first scene's pictures are all painted and shown.</summary>
    public const string PicturesReadyLine = "Every picture of the first scene drawn";

    private bool sceneCompleteReported;

    private void ReportFirstFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Engine.Log.Info($"{FirstFrameLine} {since.TotalMilliseconds:0} ms after the process started");
    }

    private void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            if (reportedFaults.Add($"{what}:{ex.GetType().Name}:{ex.Message}")) Engine.Log.Exception($"Window {what} failed", ex);
        }
    }

    private void FollowOrientation()
    {
        var wanted = CanvasSize.For(Engine.Phone.Orientation);
        if (wanted == canvas) return;
        canvas = wanted;
        // Turn the window with the canvas, keeping its area roughly the same.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if ((w > h) != (canvas.X > canvas.Y))
        {
            Raylib.SetWindowSize(h, w);
            KeepWindowOnMonitor(h, w);
        }
        Engine.Log.Info($"Canvas is now {canvas.X}x{canvas.Y}");
    }

    // A window turned on its side must still lie on the screen: centred when it would stick out.
    private static void KeepWindowOnMonitor(int w, int h)
    {
        var m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetWindowPosition();
        if (at.X >= 0 && at.Y >= 0 && at.X + w <= mw && at.Y + h <= mh) return;
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    private Vector2 ShakeOffset()
    {
        var now = Raylib.GetTime();
        if (now >= shakeUntil) return Vector2.Zero;
        var left = (float)(shakeUntil - now);
        return new Vector2(MathF.Sin((float)now * 90f) * 8f * left / 0.3f, 0);
    }

    private bool WriteScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Screen picture {path} cannot be written: {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Engine.Log.Info($"Screen picture written to {path}");
        else Engine.Log.Error($"Screen picture {path} could not be written");
        return ok;
    }

    // ---- what the phone services ask of the window ----

    public void RequestClose() => closeRequested = true;
    public void RequestCapture(string path) => captures.Add(path);
    public void Shake() => shakeUntil = Raylib.GetTime() + 0.3;
    public void SetClipboard(string text)
    {
        if (windowOpen) Raylib.SetClipboardText(text);
    }
    public void ShowNotice(string text)
    {
        notices.Add(text);
        Engine.Post(() => Engine.Log.Info("Notice: " + text));
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var s in signals) s.Dispose();
        try { phone.Notifications.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { /* the notification service went away first */ }
        inputSource.Dispose();
        if (audio is not null)
        {
            Engine.Audio.Output = null;
            audio.Dispose();
            audio = null;
        }
        else if (audioJob is { } job)
        {
            // Opened but not yet taken over (or still opening): closed all the same.
            try
            {
                if (job.Wait(TimeSpan.FromSeconds(3)) && job.Result.Output is { } opened) opened.Dispose();
            }
            catch (AggregateException) { /* it never opened */ }
        }
        fonts?.Dispose();
        fonts = null;
        atlas?.Dispose();
        atlas = null;
        if (Engine.Http is IDisposable http) http.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        LogFile.Dispose();
    }
}
