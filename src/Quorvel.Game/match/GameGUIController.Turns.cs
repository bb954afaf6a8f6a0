using Quorvel.Game.Ludo;
using Quorvel.Game.Session;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>
    /// Picks the first active player after <paramref name="current"/>, wrapping round. With no
    /// active player at all the search gives up after one round and leaves the turn where it was.
    /// </summary>
    public void setCurrentPlayerIndex(int current)
    {
        var count = playerObjects.Count;
        if (count == 0) return;
        var k = current + 1;
        for (var tries = 0; tries < count; tries++, k++)
        {
            var candidate = ((k % count) + count) % count;
            if (!IsPanelActive(candidate)) continue;
            currentPlayerIndex = candidate;
            Gm.currentPlayer = playerObjects[candidate];
            return;
        }
        Log.Warning("No active player to give the turn to");
    }

    /// <summary>Ends the current turn and passes it on, while at least two players still play.</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var gm = Gm;
        if (gm.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        Log.Debug($"PLAYER BEFORE: {currentPlayerIndex}");
        setCurrentPlayerIndex(myIndex);
        Log.Debug($"PLAYER AFTER: {currentPlayerIndex} isbot: {gm.currentPlayer?.isBot ?? false}");
        SetTurn();
        gm.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Gives the turn to <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        if (playerObjects.Count == 0) return;
        Log.Debug("SET TURN CALLED");
        var gm = Gm;
        foreach (var p in playerObjects) DiceOf(p)?.EnableDiceShadow();
        DiceOf(playerObjects[currentPlayerIndex])?.DisableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        gm.currentPlayer = current;
        TurnsGiven++;
        Log.Debug($"SET TURN CALLED id : {current.id}");
        Log.Debug($"SET TURN CALLED myId : {myId}");
        Log.Debug($"SET TURN CALLED isBot : {current.isBot}");
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        var gm = Gm;
        gm.isMyTurn = true;
        gm.miniGame?.setMyTurn();
        StartTimer();
    }

    public void BotTurn()
    {
        var gm = Gm;
        oppoTurnSource?.Play();
        gm.isMyTurn = false;
        Log.Debug("Bot Turn");
        StartTimer();
        gm.miniGame?.BotTurn(true);
    }

    public void SetOpponentTurn()
    {
        Log.Debug("Opponent turn");
        oppoTurnSource?.Play();
        Gm.isMyTurn = false;
        StartTimer();
    }

    /// <summary>Shows only the current player's clock; hiding the others refills them.</summary>
    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
    }

    public void StopTimers()
    {
        foreach (var p in playerObjects) p.timer?.SetActive(false);
    }

    public void PauseTimers() => CurrentClock()?.Pause();

    public void restartTimer() => CurrentClock()?.restartTimer();

    /// <summary>Removes player <paramref name="i"/> from play (a player who left).</summary>
    public void setPlayerDisconnected(int i)
    {
        if (i < 0 || i >= playerObjects.Count) return;
        requiredToStart -= 1;
        if (FinishWindowActive) return;
        var panel = PanelOf(i);
        var hadFinished = panel?.finished ?? false;
        if (!hadFinished)
        {
            ActivePlayersInRoom -= 1;
            Log.Debug($"Active players: {ActivePlayersInRoom}");
        }
        if (i == currentPlayerIndex && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        panel?.PlayerLeftRoom();
        playerObjects[i].dice?.SetActive(false);
        if (!hadFinished)
            foreach (var pawn in playerObjects[i].pawns) pawn?.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    private UpdatePlayerTimer? CurrentClock() => Gm.currentPlayer?.Clock;

    private static GameDiceController? DiceOf(PlayerObject p) => p.DiceController;
}
