/*
 * Plays complete sessions through the real scenes and compares three records of the coins: the
 * service's ledger, the stored profile and the label in the menu. The helpers follow the player's
 * path and must be used in that order: create an account, sign in to the menu, play to the finish
 * window, leave to a new menu. Each works on the scene the one before it left, and each returns
 * the view it ends on, because views from an earlier scene are no longer current. One test plays
 * for coins and expects the ledger to move; the other plays a practice table and expects nothing
 * to move.
 */
using System.Diagnostics;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Game.Tests.Account;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Menu;

/// <summary>
/// The player's whole way through the game headless, against the real service: sign in, the
/// menu, a match played by the automatic player, and back to the menu, with the service's
/// ledger checked at the end.
/// </summary>
public sealed class JourneyTests : SignInTestBase, IClassFixture<AccountServiceFixture>
{
    /// <summary>
    /// xUnit shares one fixture among the tests of this class, so accounts and recorded requests
    /// from another test may still be in it.
    /// </summary>
    private readonly AccountServiceFixture service;

    public JourneyTests(AccountServiceFixture service)
    {
        this.service = service;
        // The address is static and has to be set before the sign-in sends its first request. It
        // points at the recorder, which lets a test look at the requests afterwards.
        APIClass.BaseUrl = service.Recorder.ApiBase;
        MenuScene.Register(Engine);
        GameScene.Register(Engine);
    }

    /// <summary>
    /// The random part keeps the address unique on the shared service, even when the same name is
    /// used again. The call blocks because the tests are not asynchronous.
    /// </summary>
    private TestAccount NewAccount(string name, long coins) =>
        service.AddAccountAsync($"{name.ToLowerInvariant()}-{Guid.NewGuid():N}@example.test", name, "journey-pass-word", coins).GetAwaiter().GetResult();

    /// <summary>
    /// Signs in through the dialog's own controls and returns the menu that follows. The last ten
    /// log lines go into the failure text, since a refused sign-in shows up only as a missing menu.
    /// </summary>
    private MenuSceneView SignInToTheMenu(TestAccount account)
    {
        Open();
        View.OpenDialogButton.Click();
        Type(account.Email, account.Password);
        Assert.True(View.SignInButton.Click());
        Settle();
        var menu = Engine.FindComponent<MenuSceneView>();
        Assert.True(menu is not null, "the menu did not come after the sign-in: " + string.Join(" | ", LogLines.TakeLast(10)));
        RunUntilIdle();
        // The balance label is refreshed at intervals, so a little engine time has to pass before
        // its text can be compared.
        Engine.RunFor(0.3f);
        return menu!;
    }

    /// <summary>Plays the match with the automatic player until its finish window shows; real replies arrive meanwhile.</summary>
    private GameSceneView PlayToTheFinish()
    {
        Assert.True(Engine.RunUntil(() => Engine.FindComponent<GameSceneView>() is not null, 40, 0.05f), "the match did not start");
        var game = Engine.FindComponent<GameSceneView>()!;
        // The automatic player acts through the view, so it gets one as soon as it is added.
        game.Node.AddComponent<AutoLocalPlayer>().view = game;
        var watch = Stopwatch.StartNew();
        while (!game.FinishWindowShown)
        {
            // Two limits guard the loop: game time catches a match that goes on without ending,
            // and real time catches one whose game time hardly advances.
            Assert.True(Engine.Time.time < MatchSimulation.MaxGameSeconds && watch.Elapsed < TimeSpan.FromMinutes(2), "the match did not end");
            Engine.StepToNextEvent(1f);
        }
        RunUntilIdle();
        return game;
    }

    /// <summary>
    /// Presses the finish window's leave button and returns the new menu. The last half second
    /// gives its balance label time to refresh.
    /// </summary>
    private MenuSceneView LeaveToTheMenu(GameSceneView game)
    {
        Assert.True(game.FinishLeaveButton.Click());
        Engine.Step(1f / 60f);
        RunUntilIdle();
        Engine.RunFor(0.5f);
        var menu = Engine.FindComponent<MenuSceneView>();
        Assert.NotNull(menu);
        return menu!;
    }

    [Fact]
    public void Sign_in_configure_search_play_and_leave_and_the_menu_shows_the_balance_the_ledger_holds()
    {
        var account = NewAccount("Traveller", 5000);
        var menu = SignInToTheMenu(account);
        Assert.Equal("Traveller", menu.Menu.playerName!.GetComponent<Label>()!.text);
        Assert.Equal("5 000", menu.BalanceLabel.text);

        menu.TableTypeButtons[0].Click();
        Engine.Step(1f / 60f);
        // One press raises the stake from 50 to 100, the amount the ledger must show as taken.
        menu.PlusButton.Click();
        Assert.Equal(100, Gm.payoutCoins);
        menu.PlayButton.Click();
        var game = PlayToTheFinish();
        // The match may end either way, so the winner is read from the game and the expected
        // ledger follows from it.
        var won = game.Controller.playersFinished.FirstOrDefault()?.id == account.IdText;

        menu = LeaveToTheMenu(game);
        var prize = won ? 160 : 0;
        // Each entry carries the balance after it: 5000 less the stake of 100 gives 4900, and a
        // prize of 160 then gives 5060. A lost match leaves only the first entry.
        var expected = new List<(long, string, string, long)> { (-100, "Game Joined", "dr", 4900) };
        if (won) expected.Add((160, "Game Won with first place", "cr", 5060));
        Assert.Equal(expected, Moved(account));
        Assert.Equal(5000 - 100 + prize, StoredUserData.coins);
        Assert.Equal(UpdateCoinsFrameValue(5000 - 100 + prize), menu.BalanceLabel.text);
        // Leaving must also clear the session, or the next search would start with players and a
        // running game left over from this one.
        Assert.Equal(0, Gm.currentPlayersCount);
        Assert.False(Gm.gameSceneStarted);
    }

    [Fact]
    public void A_practice_table_plays_a_match_that_moves_no_coin_on_the_service_nor_in_the_profile()
    {
        var account = NewAccount("Practiser", 1000);
        var menu = SignInToTheMenu(account);
        // The profile figures are copied before the match, because the profile is static and is
        // changed in place.
        var before = (StoredUserData.coins, StoredUserData.gamePlayed, StoredUserData.gameWon, StoredUserData.totalEarning, StoredUserData.twoPlayersWin);
        // The sign-in sends requests of its own; clearing them leaves only those of the match and
        // the return to the menu.
        service.Recorder.Clear();

        menu.OfflineButton.Click();
        Engine.Step(1f / 60f);
        // The table has a fee of 500 and the balance is 1000, so any charge made by mistake would
        // show in the ledger and in the label.
        menu.Tables.First(t => t.tableNumber == 2 && t.fee == 500).GetComponent<Button>()!.Click();
        var game = PlayToTheFinish();
        Assert.Equal(GameGUIController.PracticeText, game.Controller.firstPrizeText!.GetComponent<Label>()!.text);
        Assert.Equal(GameGUIController.PracticeText, game.FinishWindow.prizeText[0].GetComponent<Label>()!.text);

        menu = LeaveToTheMenu(game);
        Assert.Empty(Moved(account));
        // An empty ledger does not prove that nothing was sent, so the requests themselves are
        // checked as well.
        Assert.DoesNotContain(service.Recorder.Received, r => r.Path.EndsWith("CreditDebit", StringComparison.Ordinal) || r.Path.EndsWith("GamePlay", StringComparison.Ordinal) || r.Path.EndsWith("UpdateProfile", StringComparison.Ordinal));
        Assert.Equal(before, (StoredUserData.coins, StoredUserData.gamePlayed, StoredUserData.gameWon, StoredUserData.totalEarning, StoredUserData.twoPlayersWin));
        Assert.Equal("1 000", menu.BalanceLabel.text);
        // Practice mode has to end with the match; left on, it would carry over into the next
        // game.
        Assert.False(Gm.offlineMode);
    }

    // The movements after the account's opening balance.
    private List<(long Amount, string Reason, string Type, long BalanceAfter)> Moved(TestAccount account) =>
        service.Movements(account.Id).Where(m => m.Reason != "Opening balance").ToList();

    /// <summary>
    /// The method has the same name as the formatter class, so the class is written with its full
    /// namespace. Expected texts come from the same formatter as the label.
    /// </summary>
    private static string UpdateCoinsFrameValue(double coins) => Quorvel.Game.Screens.UpdateCoinsFrameValue.Format(coins);
}
