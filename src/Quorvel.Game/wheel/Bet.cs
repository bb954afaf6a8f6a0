using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>The button of one wheel number: each press lays one chip of the selected value on it.</summary>
public sealed class Bet : Component
{
    /// <summary>The stake on this number; the same label as the controller's entry for it.</summary>
    public Label? bettingValue;
    public int number;

    protected override void Start() => GetComponent<Button>()?.AddListener(AddBet);

    /// <summary>Places one chip, unless betting is closed or the balance is not above the chip's value.</summary>
    public void AddBet()
    {
        var c = GameManager.currentSelectedNumber;
        if (!GameManager.canBet || !(StoredUserData.coins > c)) return;
        var controller = SingleWheelController._instance;
        if (controller is null || controller.IsDestroyed) return;
        SingleWheelController.SetInt(bettingValue, SingleWheelController.GetInt(bettingValue) + c);
        StoredUserData.coins -= c;
        controller.WriteBalance();
        controller.OutputJson(c, number);
        controller.betsPlaced.Push(number.ToString(CultureInfo.InvariantCulture) + "_" + c.ToString(CultureInfo.InvariantCulture));
        controller.chipSound?.Play();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Chip {0} on {1}", c, number));
    }
}
