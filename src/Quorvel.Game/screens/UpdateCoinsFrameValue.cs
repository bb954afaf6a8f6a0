using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>A balance label that follows the balance, looking every 0.2 seconds.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    public const float Period = 0.2f;

    public double currentValue;
    public Label? text;

    protected override void Start()
    {
        text = GetComponent<Label>();
        InvokeRepeating(nameof(Check), Period, Period);
    }

    public void Check()
    {
        var coins = StoredUserData.coins;
        if (coins == currentValue) return;
        currentValue = coins;
        if (text is null) return;
        text.text = Format(coins);
        Log.Info("Balance shown: " + text.text);
    }

    /// <summary>"0" for nothing, otherwise whole coins, at least two digits, grouped by three with spaces (15 000, 05).</summary>
    public static string Format(double coins) =>
        coins == 0 ? "0" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(",", " ", StringComparison.Ordinal);
}
