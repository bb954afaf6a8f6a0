using Quorvel.Game.Session;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>The current player has brought home the pawns the table requires.</summary>
    public void FinishedGame()
    {
        var id = Gm.currentPlayer?.id;
        if (id is null) return;
        SetFinishGame(id, id == myId);
    }

    /// <summary>Index of the player with <paramref name="id"/> in <see cref="playerObjects"/>, or −1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        var p = GetPlayerPosition(id);
        if (p < 0) return;
        // A player already placed is never placed twice.
        if (playersFinished.Contains(playerObjects[p])) return;

        Log.Debug("SET FINISH");
        ActivePlayersInRoom -= 1;
        var player = playerObjects[p];
        playersFinished.Add(player);
        var place = playersFinished.Count;

        var panel = PanelOf(player);
        if (panel is not null)
        {
            panel.SetName("");
            panel.Active = false;
            panel.finished = true;
            if (place == 1) panel.Crown?.SetActive(true);
        }
        player.dice?.SetActive(false);

        if (me) SettleLocalPlacing(place);
        else if (Gm.currentPlayer is { isBot: true }) SendFinishTurn();

        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    private void SettleLocalPlacing(int place)
    {
        var gm = Gm;
        iFinished = true;
        if (ActivePlayersInRoom >= 0)
        {
            Log.Debug("set finish call finish turn");
            SendFinishTurn();
        }
        RequestGameHistoriesStatus(myId, gm.currentRoomName);
        // A practice match moves no coin and counts no figure.
        if (gm.offlineMode)
        {
            if (place == 1) WinSound?.Play();
            return;
        }
        if (place == 1)
        {
            WinSound?.Play();
            StoredUserData.coins += firstPlacePrize;
            StoredUserData.totalEarning += firstPlacePrize;
            StoredUserData.gameWon += 1;
            RequestUpdateCoins(myId, "Game Won with first place", firstPlacePrize, credit: true);
            var profile = new List<(string, string)>
            {
                (ProfileKey._totalEarningKey, Text(StoredUserData.totalEarning)),
                (ProfileKey._totalGamesWonKey, Text(StoredUserData.gameWon)),
            };
            if (gm.type == MyGameType.TwoPlayer)
            {
                StoredUserData.twoPlayersWin += 1;
                profile.Add((ProfileKey._2GameswonKey, Text(StoredUserData.twoPlayersWin)));
            }
            else if (gm.type == MyGameType.FourPlayer)
            {
                StoredUserData.fourPlayersWin += 1;
                profile.Add((ProfileKey._4GameswonKey, Text(StoredUserData.fourPlayersWin)));
            }
            RequestUpdateProfile(profile);
        }
        else if (place == 2)
        {
            StoredUserData.coins += secondPlacePrize;
            StoredUserData.totalEarning += secondPlacePrize;
            RequestUpdateCoins(myId, "Game Won with second place", secondPlacePrize, credit: true);
            RequestUpdateProfile([(ProfileKey._totalEarningKey, Text(StoredUserData.totalEarning))]);
        }
    }

    /// <summary>Decides whether the match is over; shows the tip once the local player is done while others play on.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        if (ActivePlayersInRoom <= 0)
        {
            StopAndFinishGame();
        }
        else if (ActivePlayersInRoom == 1)
        {
            if (!iFinished) StopAndFinishGame();
            else if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished)
        {
            TIPButtonObject?.SetActive(true);
        }
    }

    /// <summary>Marks the first bot still in play as finished; false when there is none.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        for (var p = 0; p < playerObjects.Count; p++)
        {
            if (!PlayerObject.IsBotId(playerObjects[p].id)) continue;
            var panel = PanelOf(p);
            if (panel is not { Active: true }) continue;
            panel.finished = true;
            return true;
        }
        return false;
    }

    /// <summary>Appends every bot still in play to the placings (no crown, no place picture, no payment).</summary>
    public void AddBotToListOfWinners()
    {
        for (var p = 0; p < playerObjects.Count; p++)
            if (PlayerObject.IsBotId(playerObjects[p].id) && IsPanelActive(p) && !playersFinished.Contains(playerObjects[p]))
                playersFinished.Add(playerObjects[p]);
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        // Whatever opened the window, the match is over for this screen: no clock runs on.
        StopTimers();
        var others = new List<PlayerObject>();
        for (var p = 0; p < playerObjects.Count; p++)
        {
            var panel = PanelOf(p);
            if (panel is { Active: true, finished: false }) others.Add(playerObjects[p]);
        }
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
    }
}
