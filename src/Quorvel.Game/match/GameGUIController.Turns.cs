using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>
    /// Picks the first active player after <paramref name="current"/>, wrapping round. With no
    /// active player at all the search gives up after one round and leaves the turn where it was.
    /// </summary>
    public void setCurrentPlayerIndex(int current)
    {
        var players = playerObjects;
        var count = players.Count;
        if (count == 0) return;
        // The seat after current, wrapping round; a seat number (or -1) needs no division.
        var candidate = current >= -1 && current < count ? (current + 1 == count ? 0 : current + 1) : (((current + 1) % count) + count) % count;
        for (var tries = 0; tries < count; tries++)
        {
            var player = players[candidate];
            if (player.Panel is { Active: true })
            {
                currentPlayerIndex = candidate;
                Gm.currentPlayer = player;
                return;
            }
            if (++candidate == count) candidate = 0;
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
        // Counts on from the local player's own index, since a bot's turn has already been handled
        // above.
        setCurrentPlayerIndex(myIndex);
        Log.Debug($"PLAYER AFTER: {currentPlayerIndex} isbot: {gm.currentPlayer?.isBot ?? false}");
        SetTurn();
        gm.miniGame?.setOpponentTurn();
    }

    /// <summary>
    /// Passes the turn at once, with no wait, counting from the player on turn.
    /// </summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Gives the turn to <see cref="currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        var players = playerObjects;
        if (players.Count == 0) return;
        // The turn's lines are built only when someone reads the log.
        var log = Log;
        var listening = log.IsListening;
        if (listening) log.Debug("SET TURN CALLED");
        var gm = Gm;
        var turn = currentPlayerIndex;
        // Every dice but the current player's is shaded. The current one's shade is not shown
        // first and hidden again: a shade is a picture, and nothing is drawn in between.
        for (var i = 0; i < players.Count; i++)
            if (i != turn) DiceOf(players[i])?.EnableDiceShadow();
        var current = players[turn];
        DiceOf(current)?.DisableDiceShadow();
        gm.currentPlayer = current;
        TurnsGiven++;
        if (listening)
        {
            log.Debug($"SET TURN CALLED id : {current.id}");
            log.Debug($"SET TURN CALLED myId : {myId}");
            log.Debug($"SET TURN CALLED isBot : {current.isBot}");
        }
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
        // The clock is shown before the bot starts, so a pause during its action finds the right
        // clock running.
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
        var players = playerObjects;
        var turn = currentPlayerIndex;
        if (!ClocksAsLeft(players))
        {
            for (var i = 0; i < players.Count; i++) players[i].timer?.SetActive(i == turn);
            LeaveClocks(players, turn);
            return;
        }
        // Every clock but the one shown last is hidden already: only that one and the current
        // player's can change, and they are set in seat order, as the pass over all would.
        var shown = clockShown;
        var next = turn >= 0 && turn < clocksLeft.Length ? turn : -1;
        if (shown >= 0 && shown < next) clocksLeft[shown]?.SetActive(false);
        if (next >= 0) clocksLeft[next]?.SetActive(true);
        if (shown >= 0 && shown > next) clocksLeft[shown]?.SetActive(false);
        clockShown = next;
    }

    public void StopTimers()
    {
        var players = playerObjects;
        foreach (var p in players) p.timer?.SetActive(false);
        LeaveClocks(players, -1);
    }

    // The clocks as the last pass over them left them: each seat's clock node then, and the
    // seat whose clock it showed (-1: none). Only StartTimer and StopTimers show or hide a
    // clock, so while every seat still has the clock it had then, every clock but that one is
    // still hidden and a turn need not look at the other seats' clocks.
    private Node?[] clocksLeft = [];
    private int clockShown = -1;
    private bool clocksKnown;

    private bool ClocksAsLeft(List<PlayerObject> players)
    {
        var left = clocksLeft;
        if (!clocksKnown || players.Count != left.Length) return false;
        for (var i = 0; i < left.Length; i++)
            if (!ReferenceEquals(players[i].timer, left[i])) return false;
        return true;
    }

    private void LeaveClocks(List<PlayerObject> players, int turn)
    {
        if (clocksLeft.Length != players.Count) clocksLeft = new Node?[players.Count];
        clocksKnown = true;
        for (var i = 0; i < players.Count; i++)
        {
            var clock = players[i].timer;
            clocksLeft[i] = clock;
            // A clock two seats share is set by the later seat's turn: the pass over all is kept.
            if (clock is null) continue;
            for (var j = 0; j < i; j++)
                if (ReferenceEquals(clocksLeft[j], clock)) clocksKnown = false;
        }
        clockShown = turn >= 0 && turn < players.Count ? turn : -1;
    }

    /// <summary>
    /// Beyond silencing the clock, a pause marks the player as having acted, so the time cannot run
    /// out during the action.
    /// </summary>
    public void PauseTimers() => CurrentClock()?.Pause();

    public void restartTimer() => CurrentClock()?.restartTimer();

    /// <summary>Removes player <paramref name="i"/> from play (a player who left).</summary>
    public void setPlayerDisconnected(int i)
    {
        if (i < 0 || i >= playerObjects.Count) return;
        // Lowered before the finish check, so the start-up wait does not hold out for someone who
        // has gone.
        requiredToStart -= 1;
        if (FinishWindowActive) return;
        var panel = PanelOf(i);
        // A player already placed keeps the panel and pawns as they are and does not change the
        // active count.
        var hadFinished = panel?.finished ?? false;
        if (!hadFinished)
        {
            ActivePlayersInRoom -= 1;
            Log.Debug($"Active players: {ActivePlayersInRoom}");
        }
        // The turn passes only if two players remain after the count drops: from 3 to 2 it moves
        // on, from 2 to 1 it does not. The leaver's panel is still active here, but the search
        // tries that index last.
        if (i == currentPlayerIndex && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        // Clears the panel's Active flag, so later turn searches skip this player.
        panel?.PlayerLeftRoom();
        playerObjects[i].dice?.SetActive(false);
        if (!hadFinished)
            foreach (var pawn in playerObjects[i].pawns) pawn?.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    private UpdatePlayerTimer? CurrentClock() => Gm.currentPlayer?.Clock;

    private static GameDiceController? DiceOf(PlayerObject p) => p.DiceController;
}
