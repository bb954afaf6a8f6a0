using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>Shows the player's display name each time its screen is shown.</summary>
public sealed class OwnNameLabel : Component
{
    protected override void OnEnable() => GameGUIController.SetLabel(Node, StoredUserData.name);
}
