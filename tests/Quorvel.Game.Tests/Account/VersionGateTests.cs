/*
 * Checks what the start scene does with the service's version reply: whether the update panel
 * shows and which difficulty the bots get. AnswerVersion, or a dead address, must be set before
 * Open(), as the scene asks its question on starting; RunUntilIdle then lets the reply arrive. Two
 * tests go on to start a bot match, to see which difficulty MatchLauncher really uses.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Match;

namespace Quorvel.Game.Tests.Account;

/// <summary>The start scene's version question: the update panel, the bots' difficulty, no answer at all.</summary>
public sealed class VersionGateTests : SignInTestBase
{
    /// <summary>
    /// Stays null in the test that has no server, hence the null check in Cleanup.
    /// </summary>
    private LoopbackRecorder? canned;

    protected override void Cleanup()
    {
        canned?.Dispose();
        base.Cleanup();
    }

    private void AnswerVersion(string body)
    {
        canned = new LoopbackRecorder { CannedBody = body };
        APIClass.BaseUrl = canned.ApiBase;
    }

    [Theory]
    [InlineData("1.5", "1.4", true)]
    [InlineData("1.4", "1.4", false)]
    [InlineData("1.2", "1.15", true)]     // one decimal number each: 1.20 > 1.15
    [InlineData("1.15", "1.2", false)]
    [InlineData("1.10", "1.1", false)]    // equal as numbers
    [InlineData("2", "1.9", true)]
    [InlineData("1.3", "1.0.0", false)]   // our version is not one number: nothing to compare
    [InlineData("soon", "1.0", false)]
    [InlineData("", "1.0", false)]
    public void The_update_panel_shows_only_when_the_services_version_is_a_greater_number(string serviceVersion, string ownVersion, bool shows)
    {
        // With two dollar signs only {{serviceVersion}} is filled in, and single braces stay plain
        // JSON.
        AnswerVersion($$"""{"status":true,"data":[{"version":"{{serviceVersion}}","difficulty_level":37}]}""");
        Phone.VersionText = ownVersion;

        Open();
        RunUntilIdle();

        Assert.Equal(shows, View.UpdateShown);
        // The gate never keeps anyone out, and the difficulty is taken whatever the version says.
        Assert.True(View.MainPanelShown);
        Assert.Equal(37, Gm.botLevel);
    }

    [Fact]
    public void The_update_button_opens_the_store_page_and_later_hides_the_panel()
    {
        // Here the difficulty is text, "12", where the other replies send a bare number; both must
        // be read.
        AnswerVersion("""{"data":[{"version":"9.0","difficulty_level":"12"}]}""");
        Open();
        RunUntilIdle();
        Assert.True(View.UpdateShown);

        View.UpdateButton.Click();
        Assert.Contains($"OpenUri({StartScriptController.StoreDetailsAddress}com.corvane.tamberlo)", Phone.Calls);

        // The panel is dismissed by the Escape key, and the difficulty already taken must survive
        // that.
        Press(Platform.Key.Escape);
        Assert.False(View.UpdateShown);
        Assert.Equal(12, Gm.botLevel);
    }

    [Fact]
    public void The_difficulty_from_the_reply_is_what_the_bots_use_even_when_it_is_zero()
    {
        // botLevel is also 0 when no answer came, so the value alone cannot tell the two apart. An
        // answered 0 must be used as it is, while no answer leads to
        // MatchLauncher.DefaultBotLevel, as the next test shows.
        AnswerVersion("""{"data":[{"version":"1.0","difficulty_level":0}]}""");
        Open();
        RunUntilIdle();

        var gm = MatchLauncher.StartBotMatch(Engine, 2, Quorvel.Game.Session.GameTableType.T10, Quorvel.Game.Session.MyGameMode.Classic, quitOnLeave: false, offline: true);

        Assert.Equal(0, gm.botLevel);
    }

    [Fact]
    public void With_no_answer_to_the_version_the_connection_lost_window_shows_and_the_difficulty_stays()
    {
        APIClass.BaseUrl = $"http://127.0.0.1:{LoopbackRecorder.FreePort()}/index.php/api/";

        Open();
        RunUntilIdle();

        // The window belongs to the game manager, not to the start scene's view, so it is looked
        // up there.
        Assert.True(Gm.connectionLost!.canvas!.ActiveInHierarchy);
        Assert.Equal(0, Gm.botLevel);
        Assert.False(View.UpdateShown);
        // Without a service answer, a match falls back to the launcher's own difficulty.
        var gm = MatchLauncher.StartBotMatch(Engine, 2, Quorvel.Game.Session.GameTableType.T10, Quorvel.Game.Session.MyGameMode.Classic, quitOnLeave: false, offline: true);
        Assert.Equal(MatchLauncher.DefaultBotLevel, gm.botLevel);
    }
}
