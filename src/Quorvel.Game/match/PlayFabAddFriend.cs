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
