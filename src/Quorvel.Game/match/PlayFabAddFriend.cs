using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>The in-game menu: slides in and out, and leaves the match without any settlement.</summary>
public sealed class PlayFabAddFriend : Component
{
    public const string ShowState = "ShowMenuAnimation";
    public const string HideState = "hideMenuAnimation";

    /// <summary>The menu panel; carries an <see cref="Animator"/> with the two states.</summary>
    public Node? menuObject;
    /// <summary>The question asked before a match played for coins is left; hidden otherwise.</summary>
    public Node? leaveConfirm;
    /// <summary>The question's line saying what leaving costs.</summary>
    public Label? leaveConfirmText;
    /// <summary>The match's controller: a player already placed has nothing left to lose.</summary>
    public GameGUIController? gui;

    public const string LeaveConfirmTitle = "Leave the match?";

    private Animator? animator;

    /// <summary>The menu is shown (between <see cref="showMenu"/> and the end of the hide animation).</summary>
    public bool IsShown => menuObject is { ActiveSelf: true } && animator?.currentState != HideState;

    protected override void Awake()
    {
        animator = menuObject?.GetComponent<Animator>();
        if (animator is not null) animator.AnimationEnded += OnAnimationEnded;
    }

    public void showMenu()
    {
        menuObject?.SetActive(true);
        animator ??= menuObject?.GetComponent<Animator>();
        animator?.Play(ShowState);
    }

    public void hideMenu()
    {
        if (animator is null || menuObject is not { ActiveInHierarchy: true })
        {
            menuObject?.SetActive(false);
            return;
        }
        animator.Play(HideState);
    }

    /// <summary>The stake is lost by leaving now: a match for coins in which the player is not placed yet.</summary>
    public bool StakeAtRisk =>
        GameManager.Instance is { offlineMode: false, payoutCoins: > 0 } && gui is not { iFinished: true } && gui is not { forfeiting: true };

    /// <summary>
    /// The menu's LEAVE GAME: one click must not throw a stake away, so a match for coins asks
    /// first (<see cref="LeaveConfirmTitle"/>; Enter leaves, Escape stays); a practice match, or one
    /// the player is already placed in, is left at once.
    /// </summary>
    public void RequestLeave()
    {
        if (!StakeAtRisk || leaveConfirm is null)
        {
            LeaveGame();
            return;
        }
        if (leaveConfirmText is not null)
            leaveConfirmText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Your stake of {0} coins stays in the pot: leaving now loses it.", GameManager.Instance!.payoutCoins);
        leaveConfirm.SetActive(true);
        leaveConfirm.SetAsLastSibling();
    }

    /// <summary>The question's STAY (and Escape): back to the menu panel, nothing left.</summary>
    public void CancelLeave() => leaveConfirm?.SetActive(false);

    /// <summary>Leaves for the menu; counts nothing and sends nothing to the account service.</summary>
    public void LeaveGame()
    {
        Engine.Scenes.LoadScene("MenuScene");
        Log.Debug("Timeout 3");
        var gm = GameManager.Instance;
        if (gm is null) return;
        GameGUIController.ClearRoomOwner(gm);
        gm.resetAllData();
    }

    private void OnAnimationEnded(string state)
    {
        if (state == HideState) menuObject?.SetActive(false);
    }
}
