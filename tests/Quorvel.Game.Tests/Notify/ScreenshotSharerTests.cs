/*
 * Drives ScreenshotSharer through a headless engine and reads the outcome from the phone's
 * recorded calls. The constructor points the phone's data path at a new temporary folder and adds
 * the component to a root node; the tests then write the picture file themselves and step frames,
 * which decides when the sharer can find it. Shares and Notices count matching calls, so a double
 * share is told apart from a single one. Dispose removes the folder.
 */
using Quorvel.Game.Notify;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Notify;

/// <summary>
/// The delayed share against a capture written some frames later, or never:
///
///   press ──► capture asked ──► frames ... file appears ──► share (once)
///                                   └── 5 s of frames, no file ──► notice, no share
/// </summary>
public sealed class ScreenshotSharerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own with no picture left from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-share-" + Guid.NewGuid().ToString("N"));
    private readonly Engine engine;
    private readonly HeadlessPhone phone;
    private readonly ScreenshotSharer sharer;

    public ScreenshotSharerTests()
    {
        Directory.CreateDirectory(dir);
        var services = EngineServices.Headless();
        phone = (HeadlessPhone)services.Phone;
        // Set before the sharer is created, so the path is in place whenever the sharer first
        // reads it.
        phone.PersistentDataPath = dir;
        engine = new Engine(services);
        sharer = engine.CreateRoot("ScreenShot").AddComponent<ScreenshotSharer>();
    }

    private string Path1 => Path.Combine(dir, sharer.ScreenshotName);
    private int Shares => phone.Calls.Count(c => c.StartsWith("Share(", StringComparison.Ordinal));
    private int Notices => phone.Calls.Count(c => c.StartsWith("ShowNotice(", StringComparison.Ordinal));

    [Theory]
    [InlineData(0, 1)]     // already there at the first check
    [InlineData(12, 1)]    // written a few frames later
    [InlineData(250, 1)]   // written just before the wait ends (5 s at 60 frames a second is 300 frames)
    [InlineData(-1, 0)]    // never written
    public void The_delayed_share_waits_for_the_file_and_shares_exactly_once(int writtenAfterFrames, int shares)
    {
        sharer.ShareWhenWritten(Path1, "I finished");
        // 600 frames at 60 a second are 10 seconds, twice the longest wait, so the missing file
        // times out and a second share would still be counted.
        for (var frame = 0; frame < 600; frame++)
        {
            // The file is written before the step, so row 0 has it at the first check. No frame is
            // numbered -1, so that row never writes it.
            if (frame == writtenAfterFrames) File.WriteAllBytes(Path1, [137, 80, 78, 71]);
            engine.Step(1f / 60f);
        }

        Assert.Equal(shares, Shares);
        Assert.False(sharer.Waiting);
        if (shares == 1)
        {
            Assert.Contains($"Share(I finished|{Path1})", phone.Calls);
            Assert.Equal(0, Notices);
        }
        else
        {
            Assert.Equal(1, Notices);
            Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("nothing was shared", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_empty_file_is_not_yet_a_picture()
    {
        File.WriteAllBytes(Path1, []);
        sharer.ShareWhenWritten(Path1, "t");
        engine.RunFor(1f);
        // A second with an empty file neither shares nor ends the wait, since the write below is
        // still picked up.
        Assert.Equal(0, Shares);
        File.WriteAllBytes(Path1, [1]);
        engine.RunFor(0.1f);
        Assert.Equal(1, Shares);
    }

    [Fact]
    public void Pressing_again_while_it_waits_shares_once_with_the_newer_text()
    {
        sharer.ShareWhenWritten(Path1, "first");
        engine.RunFor(0.5f);
        // The second call replaces the text of the pending share and does not queue another; the 2
        // seconds run after the file exists would reveal a second one.
        sharer.ShareWhenWritten(Path1, "second");
        File.WriteAllBytes(Path1, [1, 2, 3]);
        engine.RunFor(2f);

        Assert.Equal(1, Shares);
        Assert.Contains($"Share(second|{Path1})", phone.Calls);
    }

    [Fact]
    public void The_wait_runs_on_real_time_and_never_holds_a_frame()
    {
        // A fast game clock does not shorten the wait, and a missing file costs each frame only a look.
        engine.Time.timeScale = 20f;
        sharer.ShareWhenWritten(Path1, "t");
        // At time scale 20 these 4 seconds would count as 80 seconds of game time, so a wait
        // measured on the game clock would already be over.
        Frames(240);      // 4 s of frames
        Assert.True(sharer.Waiting);
        // 240 and 72 frames make 312, or 5.2 seconds, just past the 5 second limit.
        Frames(72);
        Assert.False(sharer.Waiting);
        Assert.Equal(1, Notices);
    }

    /// <summary>
    /// An empty image path counts as no picture, and a link goes on a new line after the text. The
    /// subject does not show in the recorded call.
    /// </summary>
    [Theory]
    [InlineData("Join me", null, null, null, "Share(Join me|)")]
    [InlineData("Join me", "/tmp/p.png", null, null, "Share(Join me|/tmp/p.png)")]
    [InlineData("Join me", "", "https://example.test/q", "Share via", "Share(Join me\nhttps://example.test/q|)")]
    public void Share_hands_text_picture_and_link_to_the_phone(string text, string? image, string? link, string? subject, string expected)
    {
        sharer.Share(text, image, link, subject);
        Assert.Equal(expected, Assert.Single(phone.Calls));
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still in use, must not
        // fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
