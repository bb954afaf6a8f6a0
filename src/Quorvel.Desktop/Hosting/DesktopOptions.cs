using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quorvel.Game.Match;
using Quorvel.Platform;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// The window's settings: appsettings.json beside the program, then QUORVEL_ environment
/// variables (QUORVEL_Desktop__TimeScale=2), then the command line (--time-scale 2). Every value
/// is checked here, before a window opens.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Command-line switches, the settings they set and their one-line help. Adding a switch is one
    /// row here; its value is then checked like the same setting from the file or the environment.
    /// </summary>
    public static readonly IReadOnlyList<DesktopSwitch> Switches =
    [
        new("--match", "Match:Players", "play a match against computer opponents at once, with 2 or 4 players", "2|4", ["2", "4"]),
        new("--table", "Match:Table", "that match's table: bring home one (T10), two (T20) or four (One_Day) pawns", "T10|T20|One_Day", ["T10", "T20", "One_Day"]),
        new("--mode", "Match:Mode", "that match's mode", "Classic|Quick|Master", ["Classic", "Quick", "Master"]),
        new("--service", "Service:Address", "the account service's address; none plays offline; unset starts one on this machine", "URL|none"),
        new("--data-dir", "Desktop:DataDir", "the data folder: preferences, pictures, logs, the embedded service's database", "DIR"),
        new("--size", "Desktop:WindowSize", "the window's size", "WxH"),
        new("--fps", "Desktop:Fps", "frame-rate cap; 0 unlocks it (default 60)", "N"),
        new("--time-scale", "Desktop:TimeScale", "game clock speed (default 1)", "X"),
        new("--seed", "Desktop:Seed", "seed the dice, the bots and their names, so a run can be repeated", "N"),
        new("--scene", "Desktop:Scene", "the scene to open first", "NAME"),
        new("--screenshot", "Desktop:Screenshot", "write a PNG of the window after --frames frames, then exit", "FILE"),
        new("--frames", "Desktop:Frames", "frames to draw before exiting; 0 runs until the window is closed", "N"),
        new("--wheel", "Desktop:Wheel", "start on the wheel game, signed in as this computer's player"),
        new("--round-seconds", "Wheel:RoundSeconds", "the wheel's round length in seconds, for the service started on this machine", "N"),
        new("--verbose", VerboseKey, "show every log line on the console, the diagnostic ones too"),
    ];

    public const string VerboseKey = "Logging:Verbose";
    public const string ConsoleLevelKey = "Logging:Console";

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
    /// <summary>Offer the local-notification test panel ("Notifications:TestActions"); off unless set.</summary>
    public bool NotificationTestActions { get; init; }
    /// <summary>Where shared pictures are saved; null for the user's pictures folder.</summary>
    public string? PicturesDir { get; init; }
    /// <summary>The store's web page that a store link's application id is appended to.</summary>
    public string StoreAddress { get; init; } = Services.DesktopPhone.DefaultStoreAddress;
    /// <summary>The lowest level the console shows; the log file always takes every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;
    /// <summary>Set when --help (or --version) was asked for: print it and exit without opening a window.</summary>
    public string? HelpText { get; init; }
    /// <summary>Start straight on the wheel game, signed in as this machine's player.</summary>
    public bool Wheel { get; init; }
    /// <summary>All settings, for the parts of the game that read their own sections.</summary>
    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>Reads the settings; a bad command line or setting gives an error text instead.</summary>
    public static (DesktopOptions? Options, string? Error) Load(string[] args, string? baseDirectory = null)
    {
        var line = DesktopCommandLine.Parse(args, Switches);
        if (line.Output is not null) return (new DesktopOptions { HelpText = line.Output }, null);
        if (line.Error is not null) return (null, line.Error);
        IConfiguration config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("QUORVEL_")
                .AddInMemoryCollection(line.Settings)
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
        if (config["Wheel:RoundSeconds"] is { Length: > 0 } round
            && !(int.TryParse(round, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0))
            errors.Add($"--round-seconds wants a whole number of seconds, not '{round}'");
        var shot = d["Screenshot"];
        if (shot is not null && string.IsNullOrWhiteSpace(shot)) errors.Add("--screenshot wants a file name");
        var consoleLevel = ConsoleLevelOf(config, errors);
        var testActions = false;
        if (config["Notifications:TestActions"] is { Length: > 0 } ta && !bool.TryParse(ta, out testActions))
            errors.Add($"Notifications:TestActions wants true or false, not '{ta}'");
        var store = config["Client:StoreAddress"];
        if (!string.IsNullOrWhiteSpace(store) && !(Uri.TryCreate(store, UriKind.Absolute, out var storeUri) && storeUri.Scheme is "https" or "http"))
            errors.Add($"Client:StoreAddress wants a web address (https://...), not '{store}'");
        if (config["Match:Players"] is { Length: > 0 } players
            && MatchLauncher.ParseOptions(players, config["Match:Table"], config["Match:Mode"], out var matchError) is null)
            errors.Add(matchError!);
        if (errors.Count > 0) return (null, string.Join("; ", errors) + " (see --help)");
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
            ConsoleLevel = consoleLevel,
            NotificationTestActions = testActions,
            PicturesDir = string.IsNullOrWhiteSpace(d["PicturesDir"]) ? null : Path.GetFullPath(d["PicturesDir"]!),
            StoreAddress = string.IsNullOrWhiteSpace(store) ? Services.DesktopPhone.DefaultStoreAddress : store.Trim(),
            Wheel = wheel,
            Configuration = config,
        }, null);
    }

    private static LogLevel ConsoleLevelOf(IConfiguration config, List<string> errors)
    {
        var verbose = config[VerboseKey];
        if (!string.IsNullOrWhiteSpace(verbose))
        {
            if (!bool.TryParse(verbose, out var on)) errors.Add($"{VerboseKey} wants true or false, not '{verbose}'");
            else if (on) return LogLevel.Debug;
        }
        var text = config[ConsoleLevelKey];
        if (string.IsNullOrWhiteSpace(text)) return LogLevel.Info;
        switch (text.Trim().ToLowerInvariant())
        {
            case "debug" or "trace": return LogLevel.Debug;
            case "info" or "information": return LogLevel.Info;
            case "warning" or "warn": return LogLevel.Warning;
            case "error": return LogLevel.Error;
            default:
                errors.Add($"{ConsoleLevelKey} wants Debug, Information, Warning or Error, not '{text}'");
                return LogLevel.Info;
        }
    }

    private static int Int(string? text, int fallback, string name, List<string> errors, int min)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
        errors.Add($"{name} wants a whole number of {min} or more, not '{text}'");
        return fallback;
    }
}
