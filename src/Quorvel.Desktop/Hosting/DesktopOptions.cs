using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// The window's settings: appsettings.json beside the program, then QUORVEL_ environment
/// variables (QUORVEL_Desktop__TimeScale=2), then the command line (--time-scale 2).
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>Command-line switches and the settings they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--screenshot"] = "Desktop:Screenshot",
        ["--frames"] = "Desktop:Frames",
        ["--time-scale"] = "Desktop:TimeScale",
        ["--data-dir"] = "Desktop:DataDir",
        ["--size"] = "Desktop:WindowSize",
        ["--fps"] = "Desktop:Fps",
        ["--scene"] = "Desktop:Scene",
        ["--seed"] = "Desktop:Seed",
        ["--match"] = "Match:Players",
        ["--table"] = "Match:Table",
        ["--mode"] = "Match:Mode",
        ["--service"] = "Service:Address",
        ["--wheel"] = "Desktop:Wheel",
        ["--round-seconds"] = "Wheel:RoundSeconds",
    };

    /// <summary>Write a picture of the window here after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to render before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }
    public float TimeScale { get; init; } = 1f;
    /// <summary>The data folder (preferences, screen captures); empty means the user's local application data.</summary>
    public string? DataDir { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Frame-rate cap; 0 leaves it unlocked.</summary>
    public int Fps { get; init; } = 60;
    public string? Scene { get; init; }
    /// <summary>Seeds the game's random source (dice, bots, names), so a run can be repeated; null draws a fresh seed.</summary>
    public int? Seed { get; init; }
    /// <summary>Start straight on the wheel game, signed in as this machine's player.</summary>
    public bool Wheel { get; init; }
    /// <summary>All settings, for the parts of the game that read their own sections.</summary>
    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>Reads the settings; a bad command line gives an error text instead.</summary>
    public static (DesktopOptions? Options, string? Error) Load(string[] args, string? baseDirectory = null)
    {
        foreach (var a in args)
        {
            if (!a.StartsWith("--", StringComparison.Ordinal)) continue;
            var name = a.Split('=', 2)[0];
            if (!Switches.ContainsKey(name)) return (null, $"Unknown option {name}. Options: {string.Join(", ", Switches.Keys)}");
        }
        // A bare --wheel is a flag; the command-line reader would take the next argument as its value.
        args = args.Select(a => a == "--wheel" ? "--wheel=true" : a).ToArray();
        IConfiguration config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("QUORVEL_")
                .AddCommandLine(args, Switches.ToDictionary(kv => kv.Key, kv => kv.Value))
                .Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            return (null, $"Bad settings: {ex.Message}");
        }

        var d = config.GetSection("Desktop");
        var errors = new List<string>();
        var frames = Int(d["Frames"], 0, "--frames", errors, min: 0);
        var fps = Int(d["Fps"], 60, "--fps", errors, min: 0);
        var scale = 1f;
        if (!string.IsNullOrWhiteSpace(d["TimeScale"]))
        {
            if (!float.TryParse(d["TimeScale"], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale) || scale < 0)
                errors.Add($"--time-scale wants a number of 0 or more, not '{d["TimeScale"]}'");
        }
        (int, int)? size = null;
        if (!string.IsNullOrWhiteSpace(d["WindowSize"]))
        {
            var parts = d["WindowSize"]!.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                size = (w, h);
            else errors.Add($"--size wants WIDTHxHEIGHT, not '{d["WindowSize"]}'");
        }
        int? seed = null;
        if (!string.IsNullOrWhiteSpace(d["Seed"]))
        {
            if (int.TryParse(d["Seed"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) seed = n;
            else errors.Add($"--seed wants a whole number, not '{d["Seed"]}'");
        }
        var wheel = false;
        if (!string.IsNullOrWhiteSpace(d["Wheel"]) && !bool.TryParse(d["Wheel"], out wheel))
            errors.Add($"--wheel takes no value (or true/false), not '{d["Wheel"]}'");
        var shot = d["Screenshot"];
        if (shot is not null && string.IsNullOrWhiteSpace(shot)) errors.Add("--screenshot wants a file name");
        if (errors.Count > 0) return (null, string.Join("; ", errors));
        return (new DesktopOptions
        {
            ScreenshotPath = string.IsNullOrWhiteSpace(shot) ? null : Path.GetFullPath(shot),
            Frames = shot is not null && frames == 0 ? 1 : frames,
            TimeScale = scale,
            DataDir = string.IsNullOrWhiteSpace(d["DataDir"]) ? null : Path.GetFullPath(d["DataDir"]!),
            WindowSize = size,
            Fps = fps,
            Scene = d["Scene"],
            Seed = seed,
            Wheel = wheel,
            Configuration = config,
        }, null);
    }

    private static int Int(string? text, int fallback, string name, List<string> errors, int min)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
        errors.Add($"{name} wants a whole number of {min} or more, not '{text}'");
        return fallback;
    }
}
