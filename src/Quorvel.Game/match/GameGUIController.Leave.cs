using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>
    /// Leaves the match for the menu. From the game screen (<paramref name="finishWindow"/>
    /// false) a placed player gets the finish window instead.
    /// </summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        CountGamePlayed();
        Engine.Scenes.LoadScene("MenuScene");
        var gm = Gm;
        ClearRoomOwner(gm);
        gm.resetAllData();
    }

    public const string MissedTurnsText = "You missed four turns, so you are out of this match.";
    /// <summary>How long the player reads why the match ends before it does.</summary>
    public const float MissedTurnsNoticeSeconds = 3f;

    /// <summary>Set once the local player is being taken out of the match for missed turns.</summary>
    public bool forfeiting;

    /// <summary>
    /// The local player's fourth expired clock: the match is lost and the history closed; nothing
    /// is refunded. The match is counted and closed at once (a window closed meanwhile loses
    /// nothing); the player reads why, on a screen where nothing can be pressed any more, before
    /// the menu comes.
    /// </summary>
    public void ForfeitOnMissedTurns()
    {
        if (FinishWindowActive || forfeiting) return;
        forfeiting = true;
        StopTimers();
        CountGamePlayed();
        RequestGameHistoriesStatus(myId, Gm.currentRoomName);
        Gm.miniGame?.setOpponentTurn();
        if (myIndex >= 0 && myIndex < playerObjects.Count && playerObjects[myIndex].dice?.GetComponent<Button>() is { } dice)
            dice.interactable = false;
        if (notice is null)
        {
            LeaveAfterMissedTurns();
            return;
        }
        notice.Show(MissedTurnsText, MissedTurnsNoticeSeconds + 1f, modal: true);
        Invoke(nameof(LeaveAfterMissedTurns), MissedTurnsNoticeSeconds);
    }

    private void LeaveAfterMissedTurns()
    {
        var gm = Gm;
        Engine.Scenes.LoadScene("MenuScene");
        ClearRoomOwner(gm);
        gm.resetAllData();
    }

    private void CountGamePlayed()
    {
        var prefs = Engine.Preferences;
        prefs.SetInt(PreferenceKeys.GamesPlayed, prefs.GetInt(PreferenceKeys.GamesPlayed, 1) + 1);
    }

    /// <summary>Clears the room-owner flag of the session and of the room manager.</summary>
    internal static void ClearRoomOwner(GameManager gm)
    {
        gm.roomOwner = false;
        // The room manager is a long-lived object of the matchmaking screens; it carries the same flag.
        if (gm.playfabManager is { } manager) manager.roomOwner = false;
    }
}
