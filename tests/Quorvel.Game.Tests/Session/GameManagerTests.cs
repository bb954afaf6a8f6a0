/*
 * Checks what a GameManager holds after waking, its net amount after commission, what a reset
 * clears or keeps, and how PlayerObject recognises a bot. Wake adds the component to a new root
 * node, and the tests then read or change its public fields. The registered instance and the
 * commission divisor are static, so the constructor calls GameStatics.Reset before each test case.
 */
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Session;

public sealed class GameManagerTests
{
    public GameManagerTests() => GameStatics.Reset();

    private static GameManager Wake(Engine engine, string name = "Session") => engine.CreateRoot(name).AddComponent<GameManager>();

    /// <summary>
    /// The result is the stake less stake / divisor, in whole coins: 500 gives 500 - 100 = 400, and
    /// 7 gives 6 although the exact value is 5.6. A divisor of 0 takes no commission and must not
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(50, 5, 40)]
    [InlineData(100, 5, 80)]
    [InlineData(500, 5, 400)]
    [InlineData(2000, 5, 1600)]
    [InlineData(10000, 5, 8000)]
    [InlineData(7, 5, 6)]
    [InlineData(0, 5, 0)]
    [InlineData(15000000, 5, 12000000)]
    [InlineData(500, 0, 500)]
    public void Net_amount_after_commission(int stake, int divisor, double expected)
    {
        var gm = Wake(new Engine());
        gm.payoutCoins = stake;
        GameManager.commision = divisor;
        Assert.Equal(expected, gm.CalculateCommsion());
    }

    [Fact]
    public void Initial_stake_is_the_placeholder_until_the_menu_sets_one()
    {
        var gm = Wake(new Engine());
        Assert.Equal(15000000, gm.payoutCoins);
        Assert.Equal(12000000d, gm.CalculateCommsion());
    }

    /// <summary>
    /// The marker _BOT counts anywhere in the identifier, but only in capitals, so x_BOTy is a bot
    /// and _bot1 is not.
    /// </summary>
    [Theory]
    [InlineData("1234", false)]
    [InlineData("_BOT2", true)]
    [InlineData("_BOT0", true)]
    [InlineData("x_BOTy", true)]
    [InlineData("_bot1", false)]
    [InlineData("", false)]
    public void A_seat_is_a_bot_exactly_when_its_identifier_contains_the_marker(string id, bool isBot)
    {
        var p = new PlayerObject("n", id, null);
        Assert.Equal(isBot, p.isBot);
        Assert.Equal(-1, p.timerMissed);
    }

    [Fact]
    public void Reset_gives_three_empty_opponent_slots_and_keeps_the_menu_choice()
    {
        var gm = Wake(new Engine());
        gm.mode = MyGameMode.Master;
        gm.currentTable = GameTableType.T20;
        gm.payoutCoins = 500;
        // Differs from the waking value of 4, so a reset that restored this default would be
        // caught.
        gm.requiredPlayers = 2;
        gm.botLevel = 40;
        gm.gameSceneStarted = true;
        gm.readyPlayersCount = 4;
        gm.currentPlayersCount = 4;
        gm.offlineMode = true;
        // the match puts the player in front of the opponents: four entries
        gm.opponentsIDs.Insert(0, "7");
        gm.opponentsNames.Insert(0, "me");
        gm.opponentsAvatars.Insert(0, "avatar_1");

        gm.resetAllData();

        // The lists must shrink from four entries to three; blanking the entries in place would
        // leave one too many.
        Assert.Equal(["", "", ""], gm.opponentsIDs);
        Assert.Equal(["", "", ""], gm.opponentsNames);
        Assert.Equal([null, null, null], gm.opponentsAvatars);
        Assert.False(gm.gameSceneStarted);
        // The ready count goes back to 1, its waking value, while the current count goes to 0.
        Assert.Equal(1, gm.readyPlayersCount);
        Assert.Equal(0, gm.currentPlayersCount);
        Assert.False(gm.offlineMode);
        Assert.Equal((MyGameMode.Master, GameTableType.T20, 500, 2, 40),
            (gm.mode, gm.currentTable, gm.payoutCoins, gm.requiredPlayers, gm.botLevel));
    }

    [Fact]
    public void A_second_session_object_does_not_replace_the_registered_one()
    {
        var engine = new Engine();
        var first = Wake(engine, "First");
        var second = Wake(engine, "Second");
        Assert.Same(first, GameManager.Instance);
        Assert.NotSame(first, second);
        // The unregistered second object still sets up its own three opponent slots.
        Assert.Equal(3, second.opponentsIDs.Count);
        Assert.True(first.Node.SurvivesSceneChange);
    }

    [Fact]
    public void Waking_sets_the_room_defaults()
    {
        var gm = Wake(new Engine());
        Assert.Equal((20f, 4, 1), (gm.playerTime, gm.requiredPlayers, gm.readyPlayersCount));
        Assert.Empty(gm.botDelays);
        Assert.Empty(gm.botDiceValues);
    }
}
