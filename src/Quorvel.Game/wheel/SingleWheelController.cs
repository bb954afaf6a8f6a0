using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>
/// The round controller of the wheel screen: fetches the service's current round, counts down on
/// the service's clock, keeps the bet book while betting is open, closes betting 20 s before the
/// end (debit and book sent), asks for the drawn number from 15 to 10 s before the end, and hands
/// it to the wheel. The labels are the store of the round's figures: the total and the stake on
/// each number are read back from their texts.
/// </summary>
public sealed partial class SingleWheelController : Component
{
    /// <summary>The controller of the open wheel screen; the bet buttons and the wheel reach it here.</summary>
    public static SingleWheelController? _instance;

    /// <summary>The chip values, in the order of <see cref="chips"/>.</summary>
    public static readonly int[] ChipValues = [2, 5, 10, 50, 100, 500, 1000, 2000];

    public const string PlaceBetsText = "Place your bets...";
    public const string NoMoreBetsText = "No more bets... Please wait....";
    public const string WaitingForServiceText = "Waiting for the wheel service...";
    public const string BetsNotTakenText = "The wheel service did not take your bets. Your coins are being checked with it.";
    public const string MenuScene = "MenuScene";
    public const string PlacedBetReason = "Placed Bet in wheel game";
    public const string WonReason = "Won in Single wheel game";

    private static readonly Vector3 Enlarged = new(1.25f, 1.25f, 1f);

    public Label? Balance;
    public Label? timer;
    /// <summary>How long chips are still taken in the running round.</summary>
    public Label? betsClose;
    public Label? winning;
    public Label? totalBets;
    public Label? bettingStatus;
    /// <summary>The stake on each wheel number, indexed by the number.</summary>
    public Label[] bettings = [];
    /// <summary>Each number's marker, indexed by the number.</summary>
    public Image[] bettingsNumber = [];
    /// <summary>The chip selector, in the order of <see cref="ChipValues"/>.</summary>
    public Node[] chips = [];
    public SpinWheel? wheelScript;
    public string? normalSprite;
    /// <summary>The undo history: "number_chip" per accepted chip.</summary>
    public Stack<string> betsPlaced = new();
    /// <summary>The bet book of the open round: objects of "number" and "amount", in order of their last change.</summary>
    public JsonArray jsonArr = new();
    public string BaseURL = "";
    /// <summary>The running countdown.</summary>
    public Routine? cr;

    /// <summary>Played when a chip is accepted and when a win is paid.</summary>
    public AudioSource? chipSound;
    public AudioSource? winSound;

    protected override void Start()
    {
        // Only a signed-in player may send it; one who signs in on this screen sends it with the first round.
        if (StoredUserData.token.Length > 0) SendJoinNotification();
        SelectBettingNumber(ChipValues[0]);
        if (_instance is null || _instance.IsDestroyed || !_instance.isActiveAndEnabled) _instance = this;
        APIClass.OnUserDetailResponse += OnServiceBalance;
        ResetBets();
        StartSessionRequest();
        WriteBalance();
    }

    protected override void OnEnable() => Engine.Phone.Orientation = ScreenOrientation.Landscape;

    protected override void OnDestroy()
    {
        APIClass.OnUserDetailResponse -= OnServiceBalance;
        SettleOnLeaving();
        if (_instance == this) _instance = null;
    }

    private void SendJoinNotification()
    {
        if (notified || APIClass.instance is not { IsDestroyed: false } api) return;
        notified = true;
        api.SendNotification("New Game", "A player is playing single wheel game, join him to win prize");
    }

    private bool notified;

    /// <summary>Selects the chip of <paramref name="value"/> and enlarges it; a value that is not a chip is selected with none enlarged.</summary>
    public void SelectBettingNumber(int value)
    {
        GameManager.currentSelectedNumber = value;
        foreach (var chip in chips) chip.Scale = Vector3.One;
        var index = Array.IndexOf(ChipValues, value);
        if (index >= 0 && index < chips.Length) chips[index].Scale = Enlarged;
    }

    /// <summary>Records an accepted chip of <paramref name="amt"/> on <paramref name="number"/> in the total and the bet book.</summary>
    public void OutputJson(int amt, int number)
    {
        SetInt(totalBets, GetInt(totalBets) + amt);
        for (var i = 0; i < jsonArr.Count; i++)
        {
            if (jsonArr[i] is JsonObject o && NumberOf(o) == number)
            {
                amt += AmountOf(o);
                jsonArr.RemoveAt(i);
                break;
            }
        }
        jsonArr.Add(Entry(number, amt));
    }

    /// <summary>Takes back the last chip while betting is open.</summary>
    public void Undo()
    {
        if (!GameManager.canBet || betsPlaced.Count == 0) return;
        var top = betsPlaced.Pop();
        var parts = top.Split('_');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)) return;
        for (var i = 0; i < jsonArr.Count; i++)
        {
            if (jsonArr[i] is not JsonObject o || NumberOf(o) != n) continue;
            var old = AmountOf(o);
            var now = old - a;
            Log.Debug("Old Amount : " + old.ToString(CultureInfo.InvariantCulture));
            Log.Debug("New Amount : " + now.ToString(CultureInfo.InvariantCulture));
            jsonArr.RemoveAt(i);
            if (n >= 0 && n < bettings.Length) SetInt(bettings[n], now);
            SetInt(totalBets, GetInt(totalBets) - a);
            StoredUserData.coins += a;
            WriteBalance();
            if (now != 0) jsonArr.Add(Entry(n, now));
            return;
        }
    }

    /// <summary>Takes back every chip of the open round; the undo history keeps its entries.</summary>
    public void clear()
    {
        if (!GameManager.canBet) return;
        ClearNumbers();
        jsonArr = new JsonArray();
        StoredUserData.coins += GetInt(totalBets);
        WriteBalance();
        if (totalBets is not null) totalBets.text = "0";
    }

    /// <summary>Leaves for the menu. Chips of a round still open go back to the balance: nothing was debited for them.</summary>
    public void Exit()
    {
        SettleOnLeaving();
        if (Engine.Scenes.IsRegistered(MenuScene)) Engine.Scenes.LoadScene(MenuScene);
        else Engine.Phone.Quit();
    }

    /// <summary>Opens a new round locally. No coins change.</summary>
    public void ResetBets()
    {
        jsonArr = new JsonArray();
        GameManager.canBet = true;
        GameManager.gotResult = false;
        if (totalBets is not null) totalBets.text = "0";
        if (winning is not null) winning.text = "0";
        SetStatus(PlaceBetsText);
        ClearNumbers();
        bookRefused = false;
        paidOut = false;
    }

    /// <summary>The balance label: the default decimal text of the balance.</summary>
    public void WriteBalance()
    {
        if (Balance is not null) Balance.text = CoinsText(StoredUserData.coins);
    }

    public static string CoinsText(double coins) => coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The integer a label holds as its text; 0 for anything else.</summary>
    public static int GetInt(Label? label) =>
        label is not null && int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static void SetInt(Label? label, int value)
    {
        if (label is not null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stake on each number as the bet book holds it, in book order (for the tests and the log).</summary>
    public string BookText => jsonArr.ToJsonString();

    private void ClearNumbers()
    {
        foreach (var label in bettings) label.text = "0";
        foreach (var marker in bettingsNumber) marker.sprite = normalSprite;
    }

    private void SetStatus(string text)
    {
        if (bettingStatus is not null) bettingStatus.text = text;
    }

    private static JsonObject Entry(int number, int amount) => new() { ["number"] = number, ["amount"] = amount };

    private static int NumberOf(JsonObject o) => IntOf(o["number"]);

    private static int AmountOf(JsonObject o) => IntOf(o["amount"]);

    private static int IntOf(JsonNode? node) =>
        node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;

    // Leaving while betting is open: the open chips were only taken from the local balance, so
    // they go back. Leaving while the wheel turns onto a known number: the round is paid now,
    // as it would have been when the wheel stopped.
    private void SettleOnLeaving()
    {
        if (leftRound) return;
        leftRound = true;
        if (GameManager.canBet)
        {
            var open = GetInt(totalBets);
            if (open != 0)
            {
                StoredUserData.coins += open;
                if (totalBets is not null) totalBets.text = "0";
                Log.Info("Left the wheel with " + open.ToString(CultureInfo.InvariantCulture) + " coins of open bets; they are back in the balance");
            }
            jsonArr = new JsonArray();
            GameManager.canBet = false;
        }
        else if (wheelScript is { spinning: true } wheel && !paidOut)
        {
            PayOut(wheel.itemNumber);
        }
        WriteBalance();
    }

    private bool leftRound;
}
