/*
 * Covers what a user meets around the game: command-line switches and settings, console output,
 * and the log file with its masking and roll-over. Most tests call DesktopOptions, ConsoleLogSink,
 * LogScrubber or LogFile directly, with a temporary folder standing for the data or settings
 * folder. Two start the real program through DesktopProcess, because exit codes and the split
 * between console and file show only there. DesktopOptions.Load reports trouble through the error
 * half of its result, so tests look at that before using the options.
 */
using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Logging;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>The game's command line, its console and its log file.</summary>
public class ProgramMannersTests
{
    [Fact]
    public void Help_lists_every_switch_on_one_line_with_its_text()
    {
        using var dir = new TempFolder();
        var (o, error) = DesktopOptions.Load(["--help"], dir.Path);

        Assert.Null(error);
        var lines = o!.HelpText!.Split('\n');
        foreach (var s in DesktopOptions.Switches)
            Assert.Contains(lines, l => l.TrimStart().StartsWith(s.Name, StringComparison.Ordinal) && l.Contains(s.Help, StringComparison.Ordinal));
    }

    [Fact]
    public void Help_from_the_program_exits_0_before_any_window()
    {
        // Both display variables are given as null, so a start that went on to open a window would
        // have none to use and could not pass for a plain help run.
        var run = DesktopProcess.Run(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--match <2|4>", run.Stdout);
        Assert.Contains("--verbose", run.Stdout);
        Assert.DoesNotContain("needs a display", run.Stderr);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_writes_its_diagnostic_lines_to_the_log_file_and_to_the_console_only_when_verbose(bool verbose)
    {
        DesktopProcess.RequireDisplay();
        using var dir = new TempFolder();
        string[] args = ["--match", "2", "--seed", "3", "--time-scale", "20", "--frames", "90", "--fps", "0", "--service", "none", "--data-dir", dir.Path];
        var run = DesktopProcess.Run(verbose ? [.. args, "--verbose"] : args);

        Assert.Equal(0, run.ExitCode);
        // Assert.Single also checks that the run left exactly one log file, then returns its path.
        var log = File.ReadAllText(Assert.Single(LogFile.Files(Path.Combine(dir.Path, "logs"))));
        Assert.Contains("DEBUG SET TURN CALLED", log);
        Assert.Contains("INFO  Window open", log);
        Assert.Contains("Window open", run.Stderr);
        // Checks both directions in one line: with verbose false the text must be missing from
        // standard error, with true it must be there. The log file has to contain it in both
        // cases, as asserted above.
        Assert.Equal(verbose, run.Stderr.Contains("SET TURN CALLED", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of precedence shows in the last case: --verbose wins over "Error" in the settings
    /// file and gives Debug. Level names are read without regard to case, and "Warning" alone lifts
    /// the console above the default Info.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, LogLevel.Info)]
    [InlineData(new[] { "--verbose" }, null, LogLevel.Debug)]
    [InlineData(new string[0], """{ "Logging": { "Console": "Warning" } }""", LogLevel.Warning)]
    [InlineData(new string[0], """{ "Logging": { "Console": "debug" } }""", LogLevel.Debug)]
    [InlineData(new[] { "--verbose" }, """{ "Logging": { "Console": "Error" } }""", LogLevel.Debug)]
    public void The_console_shows_information_unless_told_otherwise(string[] args, string? settings, LogLevel expected)
    {
        using var dir = new TempFolder();
        // With null no file is written, so those cases also show that a missing settings file is
        // no error.
        if (settings is not null) File.WriteAllText(dir.File("appsettings.json"), settings);
        var (o, error) = DesktopOptions.Load(args, dir.Path);
        Assert.Null(error);
        Assert.Equal(expected, o!.ConsoleLevel);
    }

    [Fact]
    public void A_bad_logging_setting_is_refused_with_the_levels_it_takes()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("appsettings.json"), """{ "Logging": { "Console": "loud" } }""");
        var (o, error) = DesktopOptions.Load([], dir.Path);
        // A bad value yields no options at all instead of falling back to the default level, and
        // the message lists the accepted names.
        Assert.Null(o);
        Assert.Contains("Debug, Information, Warning or Error", error);
    }

    [Fact]
    public void The_console_sink_leaves_out_diagnostic_lines_below_its_level()
    {
        var log = new EngineLog();
        using var quiet = new StringWriter();
        using var verbose = new StringWriter();
        // Two sinks listen to the same log, so each line reaches both and any difference comes
        // from their levels alone. The first one takes the default level, which must leave Debug
        // out.
        ConsoleLogSink.Attach(log, quiet);
        ConsoleLogSink.Attach(log, verbose, LogLevel.Debug);

        log.Debug("SET TURN CALLED");
        log.Info("Window open");

        Assert.DoesNotContain("SET TURN CALLED", quiet.ToString());
        Assert.Contains("Window open", quiet.ToString());
        Assert.Contains("DEBUG SET TURN CALLED", verbose.ToString());
    }

    /// <summary>
    /// Masking replaces the value and keeps its surroundings: in the login line the text between
    /// "password=" and the next "&amp;" becomes ***, while username and remember stay. Longer names
    /// ending in "password" count as well. The last two cases guard against masking too much: a
    /// label with nothing after it, and an ordinary game line.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer 9f86d081884c7d65", "Authorization: Bearer ***")]
    [InlineData("POST user/login username=ann&password=hunter2&remember=0", "POST user/login username=ann&password=***&remember=0")]
    [InlineData("""{"status":true,"data":{"token":"abc.def","name":"Ann"}}""", """{"status":true,"data":{"token":"***","name":"Ann"}}""")]
    [InlineData("oldpassword=a1&confirm_password=b2", "oldpassword=***&confirm_password=***")]
    [InlineData("Received Registration Token: ", "Received Registration Token: ")]
    [InlineData("SET TURN CALLED id : 12", "SET TURN CALLED id : 12")]
    public void Secrets_are_masked_and_other_lines_kept_word_for_word(string line, string expected) =>
        Assert.Equal(expected, LogScrubber.Scrub(line));

    [Fact]
    public void The_log_file_takes_every_level_without_secrets()
    {
        using var dir = new TempFolder();
        var log = new EngineLog();
        // The inner block closes the log file before it is read back below.
        using (var file = LogFile.Open(dir.Path))
        {
            // The file hears of log lines through this subscription; anything logged before it
            // would not be written.
            log.Written += file.Write;
            log.Debug("Vibrate");
            log.Info("Name: Ann");
            log.Error("request failed with Bearer 1234abcd");
        }
        var text = File.ReadAllText(Assert.Single(LogFile.Files(Path.Combine(dir.Path, "logs"))));
        Assert.Contains("DEBUG Vibrate", text);
        Assert.Contains("INFO  Name: Ann", text);
        Assert.Contains("ERROR request failed with Bearer ***", text);
        Assert.DoesNotContain("1234abcd", text);
    }

    [Fact]
    public void Log_files_roll_over_by_size_and_only_the_newest_are_kept()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "logs");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 6; i++)
        {
            var old = Path.Combine(folder, $"quorvel-20200101-00000{i}-1.log");
            File.WriteAllText(old, "old run " + i);
            // Gives the old runs distinct times well in the past, in the same order as their
            // names, so they count as older than the new files whether age is judged by name or by
            // time.
            File.SetLastWriteTimeUtc(old, new DateTime(2020, 1, 1, 0, 0, i, DateTimeKind.Utc));
        }
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a log");

        using (var file = LogFile.Open(dir.Path, keep: 3, maxBytes: 1024))
        {
            // The texts alone come to 10 * 46 + 50 * 47 = 2810 characters, more than two files of
            // 1024 bytes hold. At least three files are therefore needed, enough to push out all
            // six old runs with keep at 3.
            for (var i = 0; i < 60; i++) file.WriteLine(DateTime.Now, "INFO", "line " + i + new string('x', 40));
        }

        var files = LogFile.Files(folder);
        Assert.Equal(3, files.Count);
        Assert.DoesNotContain(files, f => File.ReadAllText(f).StartsWith("old run", StringComparison.Ordinal));
        // Files lists the newest last, so the final line written must be in the last entry.
        Assert.Contains("line 59", File.ReadAllText(files[^1]));
        // Clean-up must leave files alone that are not logs of the game.
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void An_unwritable_log_folder_leaves_the_program_without_a_file_and_says_why()
    {
        using var dir = new TempFolder();
        // A plain file named "logs" takes the place of the folder, so the folder cannot be
        // created, whatever rights the test runs with.
        File.WriteAllText(dir.File("logs"), "a file where the folder should be");
        using var file = LogFile.Open(dir.Path);
        Assert.Null(file.CurrentPath);
        Assert.False(string.IsNullOrEmpty(file.Problem));
        // Has no assertion after it: the test passes here simply because writing without a file
        // does not throw.
        file.WriteLine(DateTime.Now, "INFO", "dropped, not thrown");
    }
}
