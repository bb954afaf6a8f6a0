using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>The label that tells what inviting a friend earns.</summary>
public sealed class InviteRewardTextScript : Component
{
    protected override void Start()
    {
        if (GetComponent<Label>() is { } label)
            label.text = "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
