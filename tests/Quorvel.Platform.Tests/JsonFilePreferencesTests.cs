/*
 * Checks that integer preferences survive reopening, and that a damaged file or an unwritable
 * place leads to defaults and log lines instead of exceptions. A restart is imitated by opening a
 * second store on the same path; the first is neither closed nor flushed, so a change has to be on
 * disk when its call returns. Stores opened in one test write their messages to one shared list,
 * and the temporary folder lives only as long as the test.
 */
using System.Text;

namespace Quorvel.Platform.Tests;

public sealed class JsonFilePreferencesTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests apart, which lets them make claims about the exact set of files
    /// in the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvel-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public JsonFilePreferencesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    private JsonFilePreferences Open(string? path = null) => new(path ?? PrefsPath, log.Add);

    [Fact]
    public void Values_survive_a_restart()
    {
        var first = Open();
        first.SetInt("coins", 1500);
        first.SetInt("sound", 0);
        first.SetInt("coins", 1750);
        first.DeleteKey("sound");

        var second = Open();

        Assert.Equal(1750, second.GetInt("coins"));
        Assert.False(second.HasKey("sound"));
        // The key held 0 before it was deleted, so a default of -1 tells a removed entry from one
        // that still holds its old value.
        Assert.Equal(-1, second.GetInt("sound", -1));
        Assert.Empty(log);
    }

    [Fact]
    public void DeleteAll_clears_memory_and_file()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);

        prefs.DeleteAll();

        Assert.False(prefs.HasKey("a"));
        // Only a newly opened store reads the file, so this is the check that the deletion reached
        // the disk.
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void Writes_leave_only_the_file_itself_behind()
    {
        var prefs = Open();
        for (var i = 0; i < 5; i++) prefs.SetInt("k" + i, i);

        // After five saves the folder holds one file, so anything temporary used while writing
        // must be gone by the time the call returns.
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(4, Open().GetInt("k4"));
    }

    /// <summary>
    /// Some entries cannot be parsed at all, while others, such as 12 and null, are valid JSON
    /// whose root is not an object. Both kinds count as corrupt.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptContents => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        { "empty file", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"coins\": 15") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a bare number", Encoding.UTF8.GetBytes("12") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "bad text inside", [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_gives_defaults_is_kept_aside_and_is_logged(string what, byte[] bytes)
    {
        File.WriteAllBytes(PrefsPath, bytes);

        var prefs = Open();

        Assert.False(prefs.HasKey("coins"), what);
        Assert.Equal(7, prefs.GetInt("coins", 7));
        Assert.False(File.Exists(PrefsPath));
        // A single file in the folder means that the damaged one was moved rather than copied.
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith(PrefsPath + ".corrupt-", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains(aside));

        // The store stays usable after the damage: the next save creates the file anew and leaves
        // the one kept aside untouched.
        prefs.SetInt("coins", 3);
        Assert.Equal(3, Open().GetInt("coins"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The two opens follow each other closely, so the name given to the second file must differ
    /// even then. The contents are compared without regard to the order in which the folder lists
    /// them.
    /// </summary>
    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        byte[] first = [1, 2, 3];
        byte[] second = [4, 5, 6];
        File.WriteAllBytes(PrefsPath, first);
        Open();
        File.WriteAllBytes(PrefsPath, second);
        Open();

        var kept = Directory.GetFiles(folder).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(first, kept);
        Assert.Contains(second, kept);
    }

    [Fact]
    public void Entries_that_are_not_integers_are_skipped_and_logged_the_rest_is_kept()
    {
        // The fraction 1.5 and 99999999999, which is above int.MaxValue (2147483647), do not fit
        // an int. With the string that makes three skipped entries and three log lines.
        File.WriteAllText(PrefsPath, "{\"coins\": 40, \"name\": \"x\", \"ratio\": 1.5, \"huge\": 99999999999}");

        var prefs = Open();

        Assert.Equal(40, prefs.GetInt("coins"));
        Assert.False(prefs.HasKey("name"));
        Assert.False(prefs.HasKey("ratio"));
        Assert.False(prefs.HasKey("huge"));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void An_unwritable_folder_is_logged_once_and_the_values_are_kept_for_the_run()
    {
        // A regular file stands where the path needs a folder, so creating the folder fails
        // without any change to permissions.
        var aFile = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(aFile, "x");
        var prefs = Open(Path.Combine(aFile, "sub", "prefs.json"));

        prefs.SetInt("coins", 10);
        prefs.SetInt("coins", 11);
        prefs.DeleteAll();
        prefs.SetInt("sound", 1);

        Assert.Equal(1, prefs.GetInt("sound"));
        // Four changes fail to be saved here, but only one line is logged, so a lasting failure
        // does not flood the log.
        Assert.Single(log);
        Assert.Contains("could not be saved", log[0]);
        Assert.Equal("x", File.ReadAllText(aFile));
    }
}
