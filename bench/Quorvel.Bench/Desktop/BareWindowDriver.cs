using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// The baseline of the window figures: a bare Raylib-cs program with a window of the game's
/// canvas size drawing a frame like the game's: the background, a board-sized picture, and as
/// many textured 30-unit quads and text characters per frame as the game drew (--quads,
/// --chars; frame-cost passes its own counts), frame rate unlocked. Prints
/// <see cref="Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine"/> after its first frame as the
/// game does, and after the last one its CPU per frame and peak working set in the lines
/// <see cref="FrameCostDriver"/> reads. <code>bare-window [--frames N] [--quads N] [--chars N]</code>
/// </summary>
public sealed class BareWindowDriver : IBenchDriver
{
    public const string CpuLine = "bare main thread cpu per frame";
    public const string PeakLine = "bare peak working set";

    public string Name => "bare-window";

    public string Description => "baseline: a bare Raylib-cs window drawing a match-like frame (for cold-start and frame-cost)";

    public Task<int> RunAsync(string[] args)
    {
        int frames = 1, quads = 16, chars = 7;
        for (var a = 0; a + 1 < args.Length; a += 2)
        {
            var v = int.Parse(args[a + 1], CultureInfo.InvariantCulture);
            if (args[a] == "--frames") frames = v;
            else if (args[a] == "--quads") quads = v;
            else if (args[a] == "--chars") chars = v;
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
        TimeSpan? cpu0 = null;
        var warm = Math.Min(60, frames / 4);
        for (var i = 0; (frames == 0 || i < frames) && !Raylib.WindowShouldClose(); i++)
        {
            if (i == warm) cpu0 = ThreadCpu.Now();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            Raylib.DrawRectangleGradientV(0, 0, 720, 1280, top, bottom);
            if (board.Id != 0)
            {
                Raylib.DrawTexture(board, 60, 340, Color.White);
                for (var p = 0; p < quads; p++)
                    Raylib.DrawTexturePro(board, new Rectangle(0, 0, 40, 40), new Rectangle(40 + p * 37 % 640, 300 + p * 53 % 900, 30, 30), Vector2.Zero, 0, Color.White);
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
            }
        }
        var measured = frames - warm;
        if (cpu0 is { } c0 && ThreadCpu.Now() is { } c1 && measured > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F3} ms", CpuLine, (c1 - c0).TotalMilliseconds / measured));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F1} MB", PeakLine, Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0));
        if (board.Id != 0) Raylib.UnloadTexture(board);
        Raylib.CloseWindow();
        return Task.FromResult(0);
    }
}
