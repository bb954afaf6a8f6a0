/*
 * Sets up a coin game by writing the chosen mode and stake into the shared GameManager session,
 * from which the search is then started. The session's type must be set before the screen is
 * enabled, because OnEnable reads it for the title and the private room area. Enabling attaches
 * the toggle handlers and resets the choices, while disabling detaches them first and resets only
 * the controls. The session therefore keeps the chosen mode and stake after the screen closes.
 */
using System.Globalization;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The game configuration screen: the mode as a choice of toggles, the stake stepped with − and
/// +, and the start of the search once the balance covers the stake. It starts from the first
/// stake and Classic every time it is shown.
/// </summary>
public sealed class GameConfigrationController : Component
{
    public Node? TitleText;
    public Node? bidText;
    public Button? MinusButton;
    public Button? PlusButton;
    public Toggle[] Toggles = [];
    public int currentBidIndex;
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public Node? privateRoomJoin;

    /// <summary>
    /// Keeps the exact delegates that were added, since OnDisable needs the same instances to
    /// remove them.
    /// </summary>
    private readonly List<(Toggle Toggle, Action<bool> Handler)> handlers = new();

    private static GameManager? Session => GameManager.Instance;

    protected override void OnEnable()
    {
        handlers.Clear();
        for (var i = 0; i < Toggles.Length; i++)
        {
            var index = i;
            var toggle = Toggles[i];
            Action<bool> handler = on => ModeToggled(index, on);
            toggle.AddListener(handler);
            handlers.Add((toggle, handler));
        }
        currentBidIndex = 0;
        UpdateBid(updateSession: true);
        SelectFirstToggle();
        if (Session is { } gm)
        {
            gm.mode = MyGameMode.Classic;
            GameGUIController.SetLabel(TitleText, gm.type switch
            {
                MyGameType.TwoPlayer => "Two Players",
                MyGameType.FourPlayer => "Four Players",
                _ => "Private Room",
            });
            privateRoomJoin?.SetActive(gm.type == MyGameType.Private);
        }
    }

    protected override void OnDisable()
    {
        // Detaching comes before the reset below; otherwise turning the first toggle on would run
        // ModeToggled and overwrite the session's mode.
        foreach (var (toggle, handler) in handlers) toggle.RemoveListener(handler);
        handlers.Clear();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // Passing false redraws the first stake but leaves payoutCoins as the player chose it.
        UpdateBid(updateSession: false);
        SelectFirstToggle();
    }

    private void SelectFirstToggle()
    {
        // All go off silently first, so that switching the first one on is a real change even if
        // it was already on.
        for (var i = 0; i < Toggles.Length; i++) Toggles[i].SetIsOnWithoutNotify(false);
        if (Toggles.Length > 0) Toggles[0].isOn = true;
    }

    // The toggles act as one choice: the one turned on is the mode, the others go off; the
    // chosen one cannot be turned off by clicking it again.
    private void ModeToggled(int index, bool on)
    {
        if (!on)
        {
            // When no toggle is left on, the one just clicked goes back on without notifying, so
            // the mode stays as it was.
            if (!Toggles.Any(t => t.isOn)) Toggles[index].SetIsOnWithoutNotify(true);
            return;
        }
        // The others are cleared silently to keep their handlers from running. Turning on toggle 1
        // clears 0 and 2 and, with the default modes, selects Quick.
        for (var i = 0; i < Toggles.Length; i++)
            if (i != index) Toggles[i].SetIsOnWithoutNotify(false);
        if (Session is { } gm && index < modes.Length) gm.mode = modes[index];
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= StaticStrings.bidValues.Length - 1) return;
        currentBidIndex++;
        UpdateBid(updateSession: true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(updateSession: true);
    }

    /// <summary>
    /// Both stake tables are read with the same index, so they must stay in step and hold at least
    /// one entry.
    /// </summary>
    private void UpdateBid(bool updateSession)
    {
        GameGUIController.SetLabel(bidText, StaticStrings.bidValuesStrings[currentBidIndex]);
        if (updateSession && Session is { } gm) gm.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        if (MinusButton is not null) MinusButton.interactable = currentBidIndex != 0;
    }

    public void startGame()
    {
        var gm = Session;
        if (gm is null) return;
        // Checked before the balance, so that a player without a service sees that notice and not
        // one about missing coins. With no menu script registered the check is passed over.
        if (gm.initMenuScript?.RefuseCoinGameWithoutService() == true) return;
        // A balance equal to the stake is enough. Nothing is deducted here.
        if (StoredUserData.coins < gm.payoutCoins)
        {
            NotEnoughCoinsText.Show(gm.dialog, gm.payoutCoins);
            return;
        }
        APIClass.instance?.SendNotification("New Game", "A player is looking for the game, join him at table : " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture));
        if (gm.facebookManager is { } search) search.startRandomGame();
        else Log.Error("No room search available");
    }

    public void setCreatedProvateRoom()
    {
        if (Session is { } gm) gm.JoinedByID = false;
    }

    public void HideThisScreen() => Node.SetActive(false);
}
