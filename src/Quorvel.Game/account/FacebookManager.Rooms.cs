using Quorvel.Game.Matchmaking;
using Quorvel.Game.Session;

namespace Quorvel.Game.Account;

public partial class FacebookManager
{
    /// <summary>
    /// Starts a room search with the game the menu stored in the session: resets the matching
    /// screen, shows its back button and hands over to the room manager.
    /// </summary>
    public void startRandomGame()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            Log.Error("No session object: the search cannot start");
            return;
        }
        var matchPlayer = gm.matchPlayerObject?.GetComponent<SetMyData>();
        if (matchPlayer is null) Log.Warning("No matching screen to show the search on");
        matchPlayer?.MatchPlayer();
        matchPlayer?.setBackButton(true);
        if (gm.playfabManager is not { IsDestroyed: false } rooms)
        {
            Log.Error("No room manager: the search cannot start");
            return;
        }
        rooms.JoinRoomAndStartGame();
    }
}
