using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The line of the not-enough-coins dialog: the stake asked for beside the balance, so the player
/// sees by how much it is short instead of only being told that it is.
/// </summary>
public sealed class NotEnoughCoinsText : Component
{
    public Label? label;

    public static string Text(double stake, double balance) =>
        $"This stake is {UpdateCoinsFrameValue.Format(stake)} coins and your balance is {UpdateCoinsFrameValue.Format(balance)}. Choose a lower stake.";

    /// <summary>Shows <paramref name="dialog"/> saying what <paramref name="stake"/> and the balance are.</summary>
    public static void Show(Node? dialog, double stake)
    {
        if (dialog is null || dialog.IsDestroyed) return;
        if (dialog.GetComponent<NotEnoughCoinsText>() is { label: { } line }) line.text = Text(stake, StoredUserData.coins);
        dialog.SetActive(true);
    }
}
