using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// The baseline of the window figures: a bare Raylib-cs program with a window of the game's
/// canvas size drawing a frame like the game's: the background, a board-sized picture, and as
/// many textured 30-unit quads and text characters per frame as the game drew (--quads,
/// --chars; frame-cost passes its own counts), frame rate unlocked. With <c>--changes N</c> the
/// quads are drawn from 16 pictures (mipmapped, trilinear, as the game's are) taken in turn in N
/// runs, so that the frame changes pictures as often as the game's did (each change a draw call
/// of its own); without it they all come from the board picture. Prints
/// <see cref="Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine"/> after its first frame as the
/// game does, and after the last one its CPU per frame and peak working set in the lines
/// <see cref="FrameCostDriver"/> reads. <code>bare-window [--frames N] [--quads N] [--chars N]</code>
/// </summary>
public sealed class BareWindowDriver : IBenchDriver
{
    public const string CpuLine = "bare main thread cpu per frame";
    public const string PeakLine = "bare peak working set";
    public const string SwitchesLine = "bare main thread context switches per frame";

    public string Name => "bare-window";

    public string Description => "baseline: a bare Raylib-cs window drawing a match-like frame (for cold-start and frame-cost)";

    public Task<int> RunAsync(string[] args)
    {
        int frames = 1, quads = 16, chars = 7, changes = 0;
        for (var a = 0; a + 1 < args.Length; a += 2)
        {
            var v = int.Parse(args[a + 1], CultureInfo.InvariantCulture);
            if (args[a] == "--frames") frames = v;
            else if (args[a] == "--quads") quads = v;
            else if (args[a] == "--chars") chars = v;
            else if (args[a] == "--changes") changes = v;
        }
        var text = new string('Q', Math.Max(1, chars / 8));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(720, 1280, "bare");
        if (!Raylib.IsWindowReady()) return Task.FromResult(1);
        Raylib.SetTargetFPS(0);
        var top = new Color(22, 78, 96, 255);
        var bottom = new Color(10, 38, 56, 255);
        Texture2D board = default;
        var pictures = new Texture2D[16];
        TimeSpan? cpu0 = null;
        long? switches0 = null;
        var warm = Math.Min(60, frames / 4);
        for (var i = 0; (frames == 0 || i < frames) && !Raylib.WindowShouldClose(); i++)
        {
            if (i == warm)
            {
                cpu0 = ThreadCpu.Now();
                switches0 = ThreadCpu.ContextSwitches();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            Raylib.DrawRectangleGradientV(0, 0, 720, 1280, top, bottom);
            if (board.Id != 0)
            {
                Raylib.DrawTexture(board, 60, 340, Color.White);
                // Runs of quads, each from the next picture: as many picture changes as asked for.
                var runs = Math.Clamp(changes, 1, Math.Max(1, quads));
                for (var p = 0; p < quads; p++)
                {
                    var picture = changes > 0 ? pictures[p * runs / Math.Max(1, quads) % pictures.Length] : board;
                    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 40, 40), new Rectangle(40 + p * 37 % 640, 300 + p * 53 % 900, 30, 30), Vector2.Zero, 0, Color.White);
                }
                for (var c = 0; c < 8; c++) Raylib.DrawText(text, 30, 1000 + c * 30, 24, Color.White);
            }
            Raylib.DrawText("Quorvel", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
            if (i == 0)
            {
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Error.WriteLine($"{Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine} {since.TotalMilliseconds:0} ms after the process started");
                var image = Raylib.GenImageChecked(600, 600, 40, 40, Color.White, Color.LightGray);
                board = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                for (var t = 0; t < pictures.Length && changes > 0; t++)
                {
                    var tile = Raylib.GenImageChecked(64, 64, 8 + t, 8 + t, Color.White, Color.Gray);
                    Raylib.ImageMipmaps(ref tile);
                    pictures[t] = Raylib.LoadTextureFromImage(tile);
                    Raylib.UnloadImage(tile);
                    Raylib.SetTextureFilter(pictures[t], TextureFilter.Trilinear);
                }
            }
        }
        var measured = frames - warm;
        if (cpu0 is { } c0 && ThreadCpu.Now() is { } c1 && measured > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F3} ms", CpuLine, (c1 - c0).TotalMilliseconds / measured));
        if (switches0 is { } s0 && ThreadCpu.ContextSwitches() is { } s1 && measured > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F2} n", SwitchesLine, (s1 - s0) / (double)measured));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F1} MB", PeakLine, Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0));
        if (board.Id != 0) Raylib.UnloadTexture(board);
        foreach (var t in pictures)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return Task.FromResult(0);
    }
}
