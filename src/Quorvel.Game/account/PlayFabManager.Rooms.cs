using System.Collections;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The room manager: seats the player, draws the bots' script, waits a while for other people,
/// then fills every empty seat with a bot, about one a second, and hands the full room to the
/// match scene. Its waits are named delayed calls and routines of this long-lived object.
/// </summary>
/// <remarks>
/// A search on the clock (four seats; two seats stop after slot 0):
/// <code>
///  t=0   JoinRoomAndStartGame   ReturnBackToMenu @60, StartGameWithBots @10
///  t=10  StartGameWithBots      AddBots @13
///  t=13  AddBots                AddBot(0) @13+r, AddBot(1) @14+r, AddBot(2) @15+r
///        each join not filling the room re-arms both waits; the one filling it calls StartGame
///  +3    startGameScene         "GameScene" requested, the player put first in the lists
/// </code>
/// </remarks>
public partial class PlayFabManager
{
    /// <summary>Name of the routines that seat one bot each.</summary>
    public const string AddBotRoutine = "AddBot";

    /// <summary>The bot name pool, filled when the room manager is made.</summary>
    public List<string> BotName = new(BotOpponents.BotName);

    private static GameManager? Session => GameManager.Instance;

    public void JoinRoomAndStartGame()
    {
        var gm = Session;
        if (gm is null)
        {
            Log.Error("No session object: no room can be opened");
            return;
        }
        extractBotMoves(generateBotMoves());
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        gm.firstPlayerInGame = Engine.Random.Range(0, 2);
        gm.avatarOpponent = null;
        WaitForNewPlayer();
    }

    public void WaitForNewPlayer()
    {
        var gm = Session;
        if (gm is null || gm.type == MyGameType.Private) return;
        Log.Debug("START CLOSE ROOM");
        CancelInvoke(nameof(ReturnBackToMenu));
        Invoke(nameof(ReturnBackToMenu), StaticStrings.WaitTimeUntilCloseRoom);
        Log.Debug("START INVOKE");
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), StaticStrings.DontStartWithBots);
    }

    public void StartGameWithBots()
    {
        Log.Debug("Close room - add bots");
        Invoke(nameof(AddBots), 3f);
    }

    public void AddBots()
    {
        var gm = Session;
        if (gm is null) return;
        Log.Debug("Add Bots with delay");
        for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) StartRoutine(AddBot(i), AddBotRoutine);
    }

    /// <summary>Seats a bot in slot <paramref name="i"/> after i + (0 to 0.9) seconds and tells the matching screen.</summary>
    public IEnumerator AddBot(int i)
    {
        yield return new WaitForSeconds(i + Engine.Random.Range(0f, 0.9f));
        var gm = Session;
        if (gm is null || i >= gm.opponentsIDs.Count) yield break;
        RoomSeating.SeatBot(gm, i, Engine.Random, Avatars(), Log);
        if (gm.controlAvatars is { IsDestroyed: false } screen) screen.PlayerJoined(i, gm.opponentsIDs[i]);
        else Log.Warning("No matching screen to show the joined bot on");
    }

    /// <summary>The room is full: the match starts 3 seconds later.</summary>
    public void StartGame()
    {
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(startGameScene), 3f);
    }

    /// <summary>Hands the room to the match, or waits again when it is not full.</summary>
    public void startGameScene()
    {
        var gm = Session;
        if (gm is null) return;
        if (gm.currentPlayersCount < gm.requiredPlayers && gm.type != MyGameType.Private)
        {
            WaitForNewPlayer();
            return;
        }
        // Once the match is on, nothing of the search may act: a late "ReturnBackToMenu" would
        // take the player out of the match, the wheel or the next search.
        WithdrawSearch();
        LoadGameScene();
        RoomSeating.PutLocalPlayerFirst(gm, Avatars(), Log);
    }

    public void LoadGameScene()
    {
        var gm = Session;
        if (gm is null) return;
        gm.GameScene = "GameScene";
        if (gm.gameSceneStarted) return;
        Engine.Scenes.LoadScene(gm.GameScene);
        gm.gameSceneStarted = true;
    }

    public void ReturnBackToMenu()
    {
        var gm = Session;
        if (gm is null || gm.currentPlayersCount is 2 or 3 or 4) return;
        // The search gave up: nothing of it may seat or start anything afterwards.
        LeaveRoom();
        Engine.Scenes.LoadScene("MenuScene");
    }

    /// <summary>
    /// The player left the search: every pending step of it is withdrawn, the bots still on
    /// their way stay away, and the room is emptied, so a search that was left seats nobody and
    /// starts nothing.
    /// </summary>
    public void LeaveRoom()
    {
        WithdrawSearch();
        var gm = Session;
        if (gm is null || gm.gameSceneStarted) return;
        roomOwner = false;
        gm.roomOwner = false;
        gm.resetAllData();
    }

    /// <summary>Seats a bot at once in every free opponent slot of the room (a private room's start).</summary>
    public void SeatBotsInFreeSeats()
    {
        var gm = Session;
        if (gm is null) return;
        for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            RoomSeating.SeatBot(gm, i, Engine.Random, Avatars(), Log);
            if (gm.controlAvatars is { IsDestroyed: false } screen) screen.PlayerJoined(i, gm.opponentsIDs[i]);
            else gm.currentPlayersCount += 1;
        }
    }

    /// <summary>
    /// A table played without the service: the room filled at once, as a search fills it but
    /// without the waits, then the match scene.
    /// </summary>
    public void StartOfflineRoom(int players)
    {
        var gm = Session;
        if (gm is null || gm.gameSceneStarted) return;
        WithdrawSearch();
        gm.resetAllData();
        gm.offlineMode = true;
        gm.requiredPlayers = Math.Clamp(players, 2, 4);
        gm.type = gm.requiredPlayers == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        RoomSeating.FillAtOnce(gm, gm.requiredPlayers, Engine.Random, Avatars(), Log);
        roomOwner = true;
        LoadGameScene();
    }

    public string generateBotMoves() => BotOpponents.generateBotMoves(Engine.Random, Session?.playerTime ?? 20f);

    public void extractBotMoves(string data)
    {
        if (Session is { } gm) BotOpponents.extractBotMoves(data, gm);
    }

    private void WithdrawSearch()
    {
        CancelInvoke(nameof(ReturnBackToMenu));
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(AddBots));
        CancelInvoke(nameof(startGameScene));
        StopRoutines(AddBotRoutine);
    }

    private string[] Avatars()
    {
        if (avatarSprites.Length == 0) avatarSprites = RoomSeating.AvatarTable().ToArray();
        return avatarSprites;
    }
}
