using Quorvel.Game.Session;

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

    /// <summary>The local player's fourth expired clock: the match is lost and the history closed; nothing is refunded.</summary>
    public void ForfeitOnMissedTurns()
    {
        if (FinishWindowActive) return;
        StopTimers();
        CountGamePlayed();
        var gm = Gm;
        RequestGameHistoriesStatus(myId, gm.currentRoomName);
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
