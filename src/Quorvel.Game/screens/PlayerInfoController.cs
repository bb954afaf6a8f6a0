/*
 * Fills one set of labels from one of three sources: StoredUserData for index 0, the account
 * service's reply for another human seat, random numbers for a bot. ShowPlayerInfo(id, index)
 * keeps the seat in _queryID and asks APIClass; the answer arrives through the static
 * OnUserDetailResponse event at HandleUserDetailsResponse, which hands it to ShowSeat. Without an
 * account client ShowSeat runs at once with null. Start subscribes to the event, so a reply can
 * open the window only after Start has run.
 */
using System.Globalization;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The player-information window: the signed-in player's own figures, or another seat's as the
/// account service reports them; a computer opponent's are drawn once per match.
/// </summary>
public sealed class PlayerInfoController : Component
{
    public Node? window;
    public Node? avatar;
    public Node? playername;
    public Node? TotalEarningsValue;
    public Node? GamesPlayedValue;
    public Node? CurrentMoneyValue;
    public Node? GamesWonValue;
    public Node? WinRateValue;
    public Node? TwoPlayerWinsValue;
    public Node? FourPlayerWinsValue;
    public Node? FourPlayerWinsText;
    public Node? addFriendButton;
    public Node? editProfileButton;
    /// <summary>The window's close button (Enter presses it).</summary>
    public Button? closeButton;
    /// <summary>
    /// The picture the avatar image held when Start ran; SetPicture falls back to it when a player
    /// has none.
    /// </summary>
    public string? defaultAvatar;
    public int index;
    /// <summary>
    /// Index into GameManager.playerObjects of the seat asked about, kept until the reply arrives
    /// because the reply is not matched to a seat by its content.
    /// </summary>
    public int _queryID;

    // Only a reply to this window's own request opens it: other screens ask for details too.
    private bool awaitingReply;

    protected override void Start()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
        defaultAvatar = avatar?.GetComponent<Image>()?.sprite;
        APIClass.OnUserDetailResponse += HandleUserDetailsResponse;
    }

    /// <summary>
    /// The event is static and outlives the window; without this it would keep the destroyed
    /// component reachable and go on calling it.
    /// </summary>
    protected override void OnDestroy() => APIClass.OnUserDetailResponse -= HandleUserDetailsResponse;

    /// <summary>
    /// Index 0 is the signed-in player, whose figures are stored locally, so no request is sent and
    /// only this case offers the edit button.
    /// </summary>
    public void ShowPlayerInfo(int index)
    {
        window?.SetActive(true);
        this.index = index;
        if (index == 0)
        {
            FillData(GameManager.Instance?.avatarMy, StoredUserData.name);
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(true);
        }
        else
        {
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(false);
            Log.Debug("Player info " + index.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void ShowPlayerInfo(string id, int index)
    {
        addFriendButton?.SetActive(false);
        editProfileButton?.SetActive(false);
        _queryID = index;
        if (APIClass.instance is not { IsDestroyed: false } api)
        {
            // No account client (a practice match without the service): the window opens on what the match knows.
            ShowSeat(null);
            return;
        }
        // Set before the call, so that a reply raised during the call itself would also be
        // accepted.
        awaitingReply = true;
        api.UserDetails(id);
    }

    public void FillData(string? picture, string name)
    {
        SetPicture(picture);
        SetText(playername, name);
        SetText(TotalEarningsValue, Text(StoredUserData.totalEarning));
        SetText(GamesPlayedValue, Text(StoredUserData.gamePlayed));
        SetText(CurrentMoneyValue, Text(StoredUserData.coins));
        SetText(GamesWonValue, Text(StoredUserData.gameWon));
        SetText(WinRateValue, WinRate(StoredUserData.gameWon, StoredUserData.gamePlayed));
        SetText(TwoPlayerWinsValue, Text(StoredUserData.twoPlayersWin));
        SetText(FourPlayerWinsValue, Text(StoredUserData.fourPlayersWin));
    }

    public void HandleUserDetailsResponse(string reply)
    {
        if (!awaitingReply) return;
        // Cleared before the reply is read, so one request is answered at most once, even when its
        // status is false and the window stays as it was.
        awaitingReply = false;
        var json = JsonValue.Parse(reply);
        Log.Info(reply);
        if (!json["status"].AsBool) return;
        ShowSeat(json);
    }

    public void Hide() => window?.SetActive(false);

    /// <summary>
    /// Takes picture and name from the match and only the figures from the reply; with a null reply
    /// a human seat gets no new figures.
    /// </summary>
    private void ShowSeat(JsonValue? reply)
    {
        var players = GameManager.Instance?.playerObjects;
        // Checked before the window opens: the match may be gone, or the index out of range, by
        // the time a reply arrives.
        if (players is null || _queryID < 0 || _queryID >= players.Count) return;
        window?.SetActive(true);
        var s = players[_queryID];
        SetPicture(s.avatar);
        SetText(playername, s.name);
        if (s.isBot)
        {
            // The flag lives on the player object, so opening the same bot again draws no new
            // numbers and leaves the figure labels alone.
            if (s.dataAssigned) return;
            var random = Engine.Random;
            SetText(TotalEarningsValue, Text(random.Range(100, 25000)));
            SetText(GamesPlayedValue, Text(random.Range(500, 1000)));
            SetText(CurrentMoneyValue, "10000");
            // Won is at most 500 and played at least 500, so a bot never shows more wins than
            // games.
            SetText(GamesWonValue, Text(random.Range(100, 500)));
            // The rate is worked out from the two labels just written, so it agrees with them: 250
            // won of 800 played is 31.25, shown as 31%.
            SetText(WinRateValue, WinRate(LabelNumber(GamesWonValue), LabelNumber(GamesPlayedValue)));
            SetText(TwoPlayerWinsValue, Text(random.Range(100, 200)));
            SetText(FourPlayerWinsValue, Text(random.Range(100, 300)));
            s.dataAssigned = true;
            return;
        }
        if (reply is not { } r) return;
        SetText(TotalEarningsValue, r["total_earning"].AsText);
        SetText(GamesPlayedValue, r["total_game_played"].AsText);
        SetText(CurrentMoneyValue, r["coins"].AsText);
        SetText(GamesWonValue, r["game_won"].AsText);
        SetText(WinRateValue, r["game_won"].AsInt != 0 && r["total_game_played"].AsInt != 0
            ? WinRate(r["game_won"].AsDouble, r["total_game_played"].AsDouble)
            : "0%");
        SetText(TwoPlayerWinsValue, r["two_player_game_on"].AsText);
        SetText(FourPlayerWinsValue, r["four_player_game_on"].AsText);
    }

    /// <summary>
    /// Won ÷ played × 100 in single precision, rounded half to even, followed by "%"; "0%" when
    /// either is zero (3 of 8 → 38%, 1 of 8 → 12%).
    /// </summary>
    public static string WinRate(double won, double played)
    {
        // Zero games played would otherwise divide to infinity or NaN and print that before the
        // percent sign.
        if (won == 0 || played == 0) return "0%";
        var rate = (float)won / (float)played * 100f;
        return MathF.Round(rate, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void SetPicture(string? picture)
    {
        if (avatar?.GetComponent<Image>() is { } image) image.sprite = string.IsNullOrEmpty(picture) ? defaultAvatar : picture;
    }

    /// <summary>
    /// A missing node, a missing label or text that is not a number counts as 0, which WinRate
    /// turns into "0%".
    /// </summary>
    private static double LabelNumber(Node? node) =>
        double.TryParse(node?.GetComponent<Label>()?.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static string Text(double value) => GameGUIController.Text(value);

    private static void SetText(Node? node, string text) => GameGUIController.SetLabel(node, text);
}
