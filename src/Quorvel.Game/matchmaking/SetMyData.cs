using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Matchmaking;

/// <summary>The matching screen's entry point: the player's own picture, a reset, the back button.</summary>
public sealed class SetMyData : Component
{
    public Node? avatar;
    /// <summary>The object carrying <see cref="ControlAvatars"/>.</summary>
    public Node? controlAvatars;
    public Node? backButton;

    public void MatchPlayer()
    {
        if (GameManager.Instance?.avatarMy is { Length: > 0 } mine && avatar?.GetComponent<Image>() is { } picture) picture.sprite = mine;
        controlAvatars?.GetComponent<ControlAvatars>()?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
