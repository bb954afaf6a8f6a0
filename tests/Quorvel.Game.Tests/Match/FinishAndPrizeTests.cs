/*
 * Checks how a match is set up for its player count and table, and what happens when players
 * finish: placings, prizes, coins, server requests and the finish window. MatchFixture builds the
 * session, the game screen and the recorded requests. Most finish tests detach the mini game, run
 * the engine briefly, then set currentPlayer and call FinishedGame, which places whoever is
 * current; the order of these pairs is therefore the finishing order. When one player is left
 * unplaced, that player is appended last and the match closes.
 */
using Quorvel.Game.Match;
using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Match;

/// <summary>
/// The tests read and change static user data such as StoredUserData.coins. Classes in one xUnit
/// collection do not run in parallel, which keeps them from disturbing each other's values.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class FinishAndPrizeTests
{
    /// <summary>
    /// The prizes add up to the net stake, 80 here, times the number of players. Two players give 2
    /// * 80 = 160 for the first place alone; three give 240, split 160 and 80; four give 320, split
    /// 240 and 80. A stake of 99 leads to the same prizes as 100.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 160, 0)]
    [InlineData(2, 100, 160, 80)]
    [InlineData(3, 100, 240, 80)]
    [InlineData(3, 99, 240, 80)]
    public void Prizes_follow_the_player_count_and_the_net_stake(int opponents, int stake, double first, double second)
    {
        var ids = new[] { "_BOT0", "_BOT1", "_BOT2" }.Take(opponents).ToArray();
        using var f = new MatchFixture(ids, stake: stake);
        Assert.Equal(first, f.Gui.firstPlacePrize);
        Assert.Equal(second, f.Gui.secondPlacePrize);
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gui.firstPrizeText!.GetComponent<Quorvel.Platform.Label>()!.text);
        Assert.Equal(second > 0, f.Gui.SecondPrizeObject!.ActiveSelf);
        // Without a second prize the first prize's object stands where the second's is, so the
        // panel shows no gap.
        if (second == 0) Assert.Equal(f.Gui.SecondPrizeObject.WorldPosition, f.Gui.firstPrizeObject!.WorldPosition);
    }

    /// <summary>
    /// The last column is the number of visible pawns per seat. The table limits them in a
    /// two-player match, where seats 1 and 3 stay empty; with four players even T10 shows all four
    /// pawns of each seat.
    /// </summary>
    [Theory]
    [InlineData(1, GameTableType.T10, new[] { 1, 0, 1, 0 })]
    [InlineData(1, GameTableType.T20, new[] { 2, 0, 2, 0 })]
    [InlineData(1, GameTableType.One_Day, new[] { 4, 0, 4, 0 })]
    [InlineData(3, GameTableType.T10, new[] { 4, 4, 4, 4 })]
    public void Seats_panels_and_pawns_follow_the_player_count_and_the_table(int opponents, GameTableType table, int[] pawnsShown)
    {
        var ids = new[] { "_BOT0", "_BOT1", "_BOT2" }.Take(opponents).ToArray();
        using var f = new MatchFixture(ids, table: table);
        for (var s = 0; s < 4; s++)
            Assert.Equal(pawnsShown[s], f.View.Board.Pawns[s].Count(p => p.Node.ActiveSelf));
        var two = opponents == 1;
        Assert.Equal([true, !two, true, !two], f.Gui.Players.Select(p => p.ActiveSelf));
        Assert.Equal([true, !two, true, !two], f.Gui.PlayersDices.Select(d => d.ActiveSelf));
        // Seat 0 is the local player; the second player sits on the diagonal in a two-player match.
        Assert.Same(f.Gui.PlayersTimers[0], f.Gui.playerObjects[0].timer);
        Assert.Same(f.Gui.PlayersTimers[two ? 2 : 1], f.Gui.playerObjects[1].timer);
        Assert.Equal("Opp0", f.PanelOf(1).Name!.GetComponent<Quorvel.Platform.Label>()!.text);
        // The local player's own avatar reacts to no press.
        Assert.Equal(0, f.Gui.PlayersAvatarsButton[0].GetComponent<Quorvel.Platform.Button>()!.ListenerCount);
    }

    [Fact]
    public void A_match_set_up_with_a_single_player_ends_at_once_and_gives_no_turn()
    {
        // No opponent ids leaves the local player, id 7, alone, so the match closes without any
        // call to FinishedGame from the test.
        using var f = new MatchFixture([]);
        f.Engine.RunFor(1f);
        Assert.True(f.View.FinishWindowShown);
        Assert.Equal(["7"], f.Gui.playersFinished.Select(p => p.id));
        // One player: the prize is the net stake.
        Assert.Equal(80, f.Gui.firstPlacePrize);
        // The starting 1000 coins lose the stake of 100 and gain the prize of 80, which leaves
        // 980.
        Assert.Equal(1000 - 100 + 80, StoredUserData.coins);
        Assert.False(f.Gui.AllPlayersReady);
        Assert.Equal(0, f.Gui.TurnsGiven);
        Assert.False(f.Gm.isMyTurn);
        Assert.False(f.Gui.playerObjects[0].timer!.ActiveSelf);
        Assert.False(f.View.LocalDiceButton!.CanClick);
    }

    [Fact]
    public void A_won_two_player_match_pays_the_first_prize_and_sends_the_requests_in_order()
    {
        using var f = new MatchFixture(["_BOT0"], account: true);
        // With the mini game detached, the finish comes from the explicit call below and not from
        // play on the board.
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        StoredUserData.gamePlayed = 11;
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        // Read after the stake was taken, so the difference checked later is the prize alone.
        var coins = StoredUserData.coins;
        f.Gui.FinishedGame();

        Assert.Equal(coins + 160, StoredUserData.coins);
        Assert.Equal(1, StoredUserData.gameWon);
        Assert.Equal(1, StoredUserData.twoPlayersWin);
        Assert.True(f.View.FinishWindowShown);
        // One finish is enough with two players: the bot never finishes itself but is appended as
        // second.
        Assert.Equal(["7", "_BOT0"], f.Gui.playersFinished.Select(p => p.id));
        Assert.True(f.PanelOf(0).Crown!.ActiveSelf);
        var w = f.View.FinishWindow;
        Assert.Equal([true, true, false, false], w.AvatarsMain.Select(r => r.ActiveSelf));
        Assert.Equal(["Me", "Opp0"], w.Names.Take(2).Select(n => n.GetComponent<Quorvel.Platform.Label>()!.text));
        Assert.Equal([true, false], w.Backgrounds.Take(2).Select(b => b.ActiveSelf));
        Assert.False(w.PrizeMainObjects[1].ActiveSelf);
        Assert.Equal(GameFinishWindowController.WonTitle, w.title!.text);

        var room = f.Gm.currentRoomName;
        // The room name has the form of a random (version 4) GUID in lower case: the third group
        // starts with 4 and the fourth with 8, 9, a or b. The same name must appear in the
        // requests below.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", room);
        // The first three requests belong to the start of the match: the stake's debit, the
        // running status and the games count. The last three belong to the finish and must come in
        // this order: status, credit, profile.
        Assert.Equal(
        [
            ("user/CreditDebit", "user_id=7&paid_for=Game Joined&amount=100&type=dr&credited_by=self"),
            ("user/GamePlay", $"user_id=7&room_id={room}&amount=100&status=running"),
            ("user/UpdateProfile", "total_game_played=1"),
            ("user/GameStatus", $"user_id=7&room_id={room}&status=finish"),
            ("user/CreditDebit", "user_id=7&paid_for=Game Won with first place&amount=160&type=cr&credited_by=self"),
            ("user/UpdateProfile", "total_earning=160&game_won=1&two_player_game_on=1"),
        ], f.Requests().Select(r => (r.Endpoint, string.Join("&", r.Form.Select(kv => kv.Key + "=" + kv.Value)))));
    }

    [Fact]
    public void A_lost_two_player_match_places_the_player_second_with_a_zero_credit()
    {
        using var f = new MatchFixture(["_BOT0"], account: true);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        // The bot finishes, which closes the match and makes the local player second.
        f.Gm.currentPlayer = f.Gui.playerObjects[1];
        var coins = StoredUserData.coins;
        f.Gui.FinishedGame();

        Assert.Equal(coins, StoredUserData.coins);
        Assert.Equal(0, StoredUserData.gameWon);
        Assert.Equal(["_BOT0", "7"], f.Gui.playersFinished.Select(p => p.id));
        Assert.True(f.PanelOf(1).Crown!.ActiveSelf);
        Assert.False(f.PanelOf(0).Crown!.ActiveSelf);
        Assert.True(f.View.FinishWindowShown);
        Assert.Equal(GameFinishWindowController.OverTitle, f.View.FinishWindow.title!.text);
        var room = f.Gm.currentRoomName;
        // Second place in a two-player match has no prize, yet a credit of 0 is still sent. The
        // profile update then carries only the earnings, without the win counters. Skip(3) passes
        // over the requests of the start.
        Assert.Equal(
        [
            ("user/GameStatus", $"user_id=7&room_id={room}&status=finish"),
            ("user/CreditDebit", "user_id=7&paid_for=Game Won with second place&amount=0&type=cr&credited_by=self"),
            ("user/UpdateProfile", "total_earning=0"),
        ], f.Requests().Skip(3).Select(r => (r.Endpoint, string.Join("&", r.Form.Select(kv => kv.Key + "=" + kv.Value)))));
    }

    // The bots listed finish before the local player; the rest after it.
    [Theory]
    [InlineData(3, 0, 240, "Game Won with first place")]
    [InlineData(3, 1, 80, "Game Won with second place")]
    [InlineData(3, 2, 0, null)]
    [InlineData(3, 3, 0, null)]
    [InlineData(2, 0, 160, "Game Won with first place")]
    [InlineData(2, 1, 80, "Game Won with second place")]
    [InlineData(2, 2, 0, null)]
    public void Three_and_four_players_pay_only_the_first_two_places(int opponents, int botsBefore, double credit, string? reason)
    {
        // Example: with three opponents and one bot ahead, the local player comes second and gets
        // 80, as 4 * 80 = 320 is split into 240 and 80.
        using var f = new MatchFixture(new[] { "_BOT0", "_BOT1", "_BOT2" }.Take(opponents).ToArray(), account: true);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        var coins = StoredUserData.coins;
        for (var b = 1; b <= botsBefore; b++)
        {
            f.Gm.currentPlayer = f.Gui.playerObjects[b];
            f.Gui.FinishedGame();
        }
        // When all but the local player have finished, as in the rows (3, 3) and (2, 2), the last
        // bot's finish has already placed the local player. A further call would be a second
        // finish for the same player, so it is left out.
        if (!f.Gui.iFinished)
        {
            f.Gm.currentPlayer = f.Gui.playerObjects[0];
            f.Gui.FinishedGame();
        }
        Assert.Equal(coins + credit, StoredUserData.coins);
        // IndexOf counts from 0, so 1 is added to get the place: with two bots ahead the local
        // player is third.
        Assert.Equal(botsBefore + 1, f.Gui.playersFinished.IndexOf(f.Gui.playerObjects[0]) + 1);
        var after = f.Requests().Skip(3).ToList();
        Assert.Equal("user/GameStatus", after[0].Endpoint);
        // A place without a prize sends only the status here, unlike the two-player loss, which
        // also sends a zero credit.
        if (reason is null) Assert.Single(after);
        else
        {
            Assert.Contains(new KeyValuePair<string, string>("paid_for", reason), after[1].Form);
            Assert.Contains(new KeyValuePair<string, string>("amount", credit.ToString(System.Globalization.CultureInfo.InvariantCulture)), after[1].Form);
            // The win counters go out only for first place. The four-player key is expected with
            // three players as well.
            Assert.Equal(botsBefore == 0 ? ["total_earning", "game_won", "four_player_game_on"] : ["total_earning"], after[2].Form.Select(kv => kv.Key));
        }
    }

    [Fact]
    public void Local_first_then_two_bots_finish_and_the_last_bot_is_appended_fourth()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        f.Gui.FinishedGame();
        // The match goes on for the bots after the local player has won, so the tip button is
        // offered and the finish window waits.
        Assert.True(f.Gui.TIPButtonObject!.ActiveSelf);
        Assert.False(f.View.FinishWindowShown);
        // These are indexes into playerObjects, where the local player is 0, so index 2 is _BOT1
        // and index 1 is _BOT0. The second of them is the third finish and leaves only _BOT2 to
        // append.
        foreach (var bot in new[] { 2, 1 })
        {
            f.Gm.currentPlayer = f.Gui.playerObjects[bot];
            f.Gui.FinishedGame();
        }
        Assert.Equal(["7", "_BOT1", "_BOT0", "_BOT2"], f.Gui.playersFinished.Select(p => p.id));
        Assert.True(f.View.FinishWindowShown);
        Assert.Equal([true, true, true, true], f.View.FinishWindow.AvatarsMain.Select(r => r.ActiveSelf));
        Assert.Equal("Opp2", f.View.FinishWindow.Names[3].GetComponent<Quorvel.Platform.Label>()!.text);
        // Only the four placings, once each.
        Assert.Equal(4, f.Gui.playersFinished.Distinct().Count());
    }

    [Fact]
    public void Second_place_with_a_prize_is_named_in_the_finish_window_s_title()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        // The bot at index 1 wins, the local player follows, and the third finish closes the
        // match. Second place earns a prize here, so the title differs from the one a two-player
        // loss gets.
        foreach (var player in new[] { 1, 0, 2 })
        {
            f.Gm.currentPlayer = f.Gui.playerObjects[player];
            f.Gui.FinishedGame();
        }
        Assert.True(f.View.FinishWindowShown);
        Assert.Equal("7", f.Gui.playersFinished[1].id);
        Assert.Equal(GameFinishWindowController.SecondTitle, f.View.FinishWindow.title!.text);
    }

    [Fact]
    public void Leaving_the_game_screen_after_winning_first_lists_the_others_without_places()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        f.Gui.FinishedGame();
        // The tip's results button is the game screen's leave control.
        f.View.TipButton.Click();
        Assert.True(f.Gui.TIPObject!.ActiveSelf);
        f.View.TipResultsButton.Click();
        var w = f.View.FinishWindow;
        Assert.True(f.View.FinishWindowShown);
        // Leaving at this point opens the finish window instead of going straight to the menu.
        Assert.Equal(0, f.MenuLoads);
        Assert.Equal(["Me", "Opp0", "Opp1", "Opp2"], w.Names.Select(n => n.GetComponent<Quorvel.Platform.Label>()!.text));
        // Only the local player has a place so far; the bots are still playing, so they are listed
        // in player order with no indicator.
        Assert.Equal([true, false, false, false], w.placeIndicators.Select(p => p.ActiveSelf));
        Assert.False(w.PrizeMainObjects[1].ActiveSelf);

        f.View.FinishLeaveButton.Click();
        // The menu load is checked after one engine step has followed the click.
        f.Engine.Step(0.01f);
        Assert.Equal(1, f.MenuLoads);
        Assert.Equal(2, f.Engine.Preferences.GetInt(PreferenceKeys.GamesPlayed));
    }
}
