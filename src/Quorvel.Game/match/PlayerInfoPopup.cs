using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// The small window shown when another seat's avatar is tapped: that player's name and picture.
/// </summary>
public sealed class PlayerInfoPopup : Component
{
    public Node? window;
    public Node? nameText;
    public Node? avatarImage;
    public string shownId = "";

    public void ShowPlayerInfo(string id, int playerIndex)
    {
        var players = GameManager.Instance?.playerObjects;
        if (players is null || playerIndex < 0 || playerIndex >= players.Count) return;
        var p = players[playerIndex];
        shownId = id;
        GameGUIController.SetLabel(nameText, p.name);
        if (avatarImage?.GetComponent<Image>() is { } img && !string.IsNullOrEmpty(p.avatar)) img.sprite = p.avatar;
        (window ?? Node).SetActive(true);
    }

    public void Hide() => (window ?? Node).SetActive(false);
}
