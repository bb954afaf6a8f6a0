using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>The in-game menu: slides in and out, and leaves the match without any settlement.</summary>
public sealed class PlayFabAddFriend : Component
{
    public const string ShowState = "ShowMenuAnimation";
    public const string HideState = "hideMenuAnimation";

    /// <summary>
    /// Makes the menu panel and the leave question, once, as either is first needed: most
    /// matches never open the menu. Null once they are made (or when they were made with the screen).
    /// </summary>
    public Action<PlayFabAddFriend>? buildWindows;

    private Node? menuPanel;
    private Node? leaveQuestion;
    private Label? leaveQuestionText;

    /// <summary>The menu panel; carries an <see cref="Animator"/> with the two states. Asking for it makes the menu's windows.</summary>
    public Node? menuObject
    {
        get { EnsureWindows(); return menuPanel; }
        set => menuPanel = value;
    }

    /// <summary>The question asked before a match played for coins is left; hidden otherwise.</summary>
    public Node? leaveConfirm
    {
        get { EnsureWindows(); return leaveQuestion; }
        set => leaveQuestion = value;
    }

    /// <summary>The question's line saying what leaving costs.</summary>
    public Label? leaveConfirmText
    {
        get { EnsureWindows(); return leaveQuestionText; }
        set => leaveQuestionText = value;
    }

    /// <summary>The match's controller: a player already placed has nothing left to lose.</summary>
    public GameGUIController? gui;

    public const string LeaveConfirmTitle = "Leave the match?";

    private Animator? animator;

    /// <summary>Whether the menu's windows are made (they are made when first needed).</summary>
    public bool WindowsBuilt => buildWindows is null;

    /// <summary>The menu is shown (between <see cref="showMenu"/> and the end of the hide animation).</summary>
    public bool IsShown => menuPanel is { ActiveSelf: true } && animator?.currentState != HideState;

    /// <summary>Makes the menu's windows if they are not made yet.</summary>
    public void EnsureWindows()
    {
        if (WindowsBuilt) return;
        OnDemand.Make(ref buildWindows, this);
        ListenToAnimator();
    }

    protected override void Awake()
    {
        if (WindowsBuilt) ListenToAnimator();
    }

    private void ListenToAnimator()
    {
        if (animator is not null || menuPanel?.GetComponent<Animator>() is not { } a) return;
        animator = a;
        animator.AnimationEnded += OnAnimationEnded;
    }

    public void showMenu()
    {
        EnsureWindows();
        menuPanel?.SetActive(true);
        ListenToAnimator();
        animator?.Play(ShowState);
    }

    public void hideMenu()
    {
        // Never made: never shown.
        if (animator is null || menuPanel is not { ActiveInHierarchy: true })
        {
            menuPanel?.SetActive(false);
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
        if (leaveQuestionText is not null)
            leaveQuestionText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Your stake of {0} coins stays in the pot: leaving now loses it.", GameManager.Instance!.payoutCoins);
        leaveConfirm.SetActive(true);
        leaveConfirm.SetAsLastSibling();
    }

    /// <summary>The question's STAY (and Escape): back to the menu panel, nothing left.</summary>
    public void CancelLeave() => leaveQuestion?.SetActive(false);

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
        if (state == HideState) menuPanel?.SetActive(false);
    }
}
