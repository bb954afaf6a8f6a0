using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>A table of the tables panel: a number of seats and a fixed stake.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    /// <summary>The seats of the table, the player included (2 or 4).</summary>
    public int tableNumber = 2;
    public int fee;

    protected override void Start()
    {
        Log.Debug("start");
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(startGame);
        }
    }

    public void startGame()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.GameScene = "GameScene";
        gm.requiredPlayers = tableNumber;
        Log.Debug("Fee: " + fee.ToString(CultureInfo.InvariantCulture) + "  Coins: " + StoredUserData.coins.ToString(CultureInfo.InvariantCulture));
        // A practice table moves no coins, so only a table played for coins asks for them.
        if (!gm.offlineMode && gm.initMenuScript?.RefuseCoinGameWithoutService() == true) return;
        if (!gm.offlineMode && fee > StoredUserData.coins)
        {
            NotEnoughCoinsText.Show(gm.dialog, fee);
            return;
        }
        if (gm.inviteFriendActivated)
        {
            gm.tableNumber = tableNumber;
            gm.payoutCoins = fee;
            gm.initMenuScript?.backToMenuFromTableSelect();
        }
        else if (!gm.offlineMode)
        {
            gm.tableNumber = tableNumber;
            gm.payoutCoins = fee;
            gm.type = tableNumber >= 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            gm.facebookManager?.startRandomGame();
        }
        else
        {
            gm.payoutCoins = fee;
            if (gm.playfabManager is { } rooms) rooms.StartOfflineRoom(tableNumber);
            else Log.Error("No room manager: the practice table cannot start");
        }
    }
}
