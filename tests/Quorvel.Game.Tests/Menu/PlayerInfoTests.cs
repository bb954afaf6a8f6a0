/*
 * Opens the player-information window and the profile editor by clicking, then checks the labels,
 * colours, sprites and recorded requests that result. The window's figures come from three places:
 * static StoredUserData for the player, a canned service reply for another person, and drawn
 * numbers for a bot. The first is run on a MenuFixture and the other two on a MatchFixture, whose
 * Requests() call has to come between the click and the checks. The editor case posts to a
 * loopback recorder over a real socket, so it also waits in real time.
 */
using Quorvel.Game.Screens;
using Quorvel.Game.Tests.Account;
using Quorvel.Game.Tests.Match;
using Quorvel.Platform;
using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Menu;

/// <summary>The player-information window: own figures, another seat's from the service, a bot's drawn once.</summary>
public sealed class PlayerInfoTests
{
    /// <summary>
    /// A missing node or Label ends in a NullReferenceException here instead of a failed
    /// comparison, so callers need no null checks of their own.
    /// </summary>
    private static string Text(Node? node) => node!.GetComponent<Label>()!.text;

    /// <summary>
    /// Exact halves tell the rounding modes apart: 3 of 8 is 37.5 and goes up to 38, 1 of 8 is 12.5
    /// and goes down to 12, 27 of 200 is 13.5 and goes up to 14. The row with no games played must
    /// give 0% although it has wins, so the division has to be guarded.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]
    [InlineData(1, 8, "12%")]
    [InlineData(3, 24, "12%")]
    [InlineData(27, 200, "14%")]
    [InlineData(0, 8, "0%")]
    [InlineData(5, 0, "0%")]
    [InlineData(8, 8, "100%")]
    public void The_win_rate_rounds_halves_to_the_even_neighbour(int won, int played, string expected) =>
        Assert.Equal(expected, PlayerInfoController.WinRate(won, played));

    [Fact]
    public void The_own_window_shows_the_profile_s_figures_and_offers_the_profile_editor()
    {
        using var f = new MenuFixture(coins: 15000);
        // These statics are assigned after the fixture is built and before the click, so the
        // window has to read them when it opens.
        StoredUserData.gamePlayed = 8;
        StoredUserData.gameWon = 3;
        StoredUserData.totalEarning = 1200;
        StoredUserData.twoPlayersWin = 2;
        StoredUserData.fourPlayersWin = 1;
        f.View.AvatarButton.Click();
        var info = f.View.PlayerInfo;
        Assert.True(info.window!.ActiveSelf);
        // The two arrays are matched by position. 15000 is the coin balance given to the fixture,
        // and 38% follows from 3 wins in 8 games.
        string[] expected = ["1200", "8", "15000", "3", "38%", "2", "1"];
        Node?[] labels = [info.TotalEarningsValue, info.GamesPlayedValue, info.CurrentMoneyValue, info.GamesWonValue, info.WinRateValue, info.TwoPlayerWinsValue, info.FourPlayerWinsValue];
        Assert.Equal(expected, labels.Select(Text));
        Assert.Equal("Me", Text(info.playername));
        Assert.True(info.editProfileButton!.ActiveSelf);
        Assert.Equal(f.Gm.avatarMy, info.avatar!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Another_person_s_figures_come_from_the_service_and_a_refusal_opens_nothing()
    {
        using var f = new MatchFixture(["55"], account: true);
        f.Recorder!.CannedBody = """{"status":false,"message":"Unknown player."}""";
        var info = f.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;
        f.Gui.ButtonClick("55");
        // The returned list is ignored; the call is made for its effect, so that the refusal has
        // been dealt with before the window is checked.
        f.Requests();
        Assert.False(info.window!.ActiveSelf);

        f.Recorder.CannedBody = """{"status":true,"total_earning":1200,"total_game_played":8,"coins":900,"game_won":1,"two_player_game_on":1,"four_player_game_on":0}""";
        f.Gui.ButtonClick("55");
        // Last() takes the newest request, because the refused click went through the same
        // recorder.
        var sent = f.Requests().Last();
        Assert.Equal("user/SpecificUserDetail", sent.Endpoint);
        Assert.Equal([new("uid", "55")], sent.Form);
        Assert.True(info.window.ActiveSelf);
        // The win rate is not in the reply: 12% is worked out from game_won 1 and
        // total_game_played 8. The last two values come from two_player_game_on and
        // four_player_game_on.
        Assert.Equal(["1200", "8", "900", "1", "12%", "1", "0"],
            new[] { info.TotalEarningsValue, info.GamesPlayedValue, info.CurrentMoneyValue, info.GamesWonValue, info.WinRateValue, info.TwoPlayerWinsValue, info.FourPlayerWinsValue }.Select(Text));
        Assert.Equal("Opp0", Text(info.playername));
        // The pattern also passes when there is no edit button at all; what matters is that none
        // is active for another person.
        Assert.False(info.editProfileButton is { ActiveSelf: true });
    }

    [Fact]
    public void A_bot_s_figures_are_drawn_once_per_match_within_their_ranges()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"], account: true);
        // The reply succeeds but carries no figures, so the numbers shown for a bot cannot have
        // come from the service.
        f.Recorder!.CannedBody = """{"status":true,"message":"A computer opponent."}""";
        var info = f.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;
        // The order here fixes the indexes used below: 0 earnings, 1 games played, 2 money, 3
        // games won, 4 win rate, 5 two-player wins, 6 four-player wins.
        string[] Figures() => new[] { info.TotalEarningsValue, info.GamesPlayedValue, info.CurrentMoneyValue, info.GamesWonValue, info.WinRateValue, info.TwoPlayerWinsValue, info.FourPlayerWinsValue }.Select(Text).ToArray();
        string[] Show(string id)
        {
            f.Gui.ButtonClick(id);
            f.Requests();
            Assert.True(info.window!.ActiveSelf);
            return Figures();
        }

        var first = Show("_BOT0");
        int N(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(N(first[0]), 100, 24999);
        Assert.InRange(N(first[1]), 500, 999);
        Assert.Equal("10000", first[2]);
        Assert.InRange(N(first[3]), 100, 499);
        Assert.Equal(PlayerInfoController.WinRate(N(first[3]), N(first[1])), first[4]);
        // The bounds follow from the two draws above: 100 wins in 999 games is about 10.01%, shown
        // as 10%, and 499 wins in 500 games is 99.8%, shown as 100%.
        Assert.InRange(N(first[4].TrimEnd('%')), 10, 100);
        Assert.InRange(N(first[5]), 100, 199);
        Assert.InRange(N(first[6]), 100, 299);

        Assert.Equal(first, Show("_BOT0"));
        var other = Show("_BOT1");
        Assert.NotEqual(first, other);
        // Back to the first bot: its figures are not drawn again, the labels keep the last seat's.
        Assert.Equal(other, Show("_BOT0"));
        // Each seat carries its own dataAssigned flag, and both bots that were opened must have it
        // set.
        Assert.True(f.Gui.playerObjects.Where(p => p.id is "_BOT0" or "_BOT1").All(p => p.dataAssigned));
    }

    [Fact]
    public void The_profile_editor_marks_the_chosen_picture_and_saves_picture_and_name_to_the_menu_and_the_service()
    {
        using var recorder = new LoopbackRecorder();
        using var f = new MenuFixture(apiBase: recorder.ApiBase);
        StoredUserData.avatarIndex = "2";
        f.View.ProfileButton.Click();
        f.Engine.Step(0.02f);
        var editor = f.View.EditProfile;
        Assert.Equal(Quorvel.Game.Art.ArtNames.AvatarCount, editor.avatarButtons.Count);
        // The buttons list runs parallel to avatarButtons: the frame at index i shows by its
        // colour whether picture i is chosen.
        Color FrameOf(int i) => editor.buttons[i].GetComponent<Image>()!.color;
        Assert.Equal(EditProfileController.Selected, FrameOf(2));
        Assert.Equal("Me", editor.changeName!.GetComponent<InputField>()!.text);

        editor.avatarButtons[5].Click();
        Assert.Equal("5", editor.avatarIndex);
        // Comparing the whole list of marked frames proves that 5 gained the mark and that 2 lost
        // it.
        Assert.Equal([5], Enumerable.Range(0, editor.buttons.Count).Where(i => FrameOf(i) == EditProfileController.Selected));
        // A click changes the editor's own avatarIndex; the stored value stays at 2 until the
        // profile is saved.
        Assert.Equal("2", StoredUserData.avatarIndex);
        editor.changeName.GetComponent<InputField>()!.text = "Neo";
        f.View.SaveProfileButton.Click();

        Assert.Equal("5", StoredUserData.avatarIndex);
        Assert.Equal("Neo", StoredUserData.name);
        Assert.Equal("Neo", f.View.Menu.playerName!.GetComponent<Label>()!.text);
        Assert.Equal("avatar_5", f.View.Menu.playerAvatar!.GetComponent<Image>()!.sprite);
        Assert.Equal("avatar_5", f.Gm.avatarMy);
        Assert.False(editor.Node.ActiveSelf);
        // The reply comes over a real socket: wait on the wall clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The engine is stepped inside the wait so that the game can go on working while the
        // request travels. After 20 seconds the loop gives up and Single below reports the missing
        // request; it would equally fail on a second one.
        while (!recorder.Received.Any(r => r.Path.EndsWith("UpdateProfile", StringComparison.Ordinal)) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            f.Engine.Step(0.02f);
            Thread.Sleep(1);
        }
        var sent = recorder.Received.Single(r => r.Path.EndsWith("UpdateProfile", StringComparison.Ordinal));
        Assert.Equal([new("avatar", "5"), new("name", "Neo")], sent.Form);
    }
}
