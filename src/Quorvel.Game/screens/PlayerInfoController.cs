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
    /// <summary>
    /// Makes the window, once, as it is first needed: most screens never open it. Null once it
    /// is made (or when it was made with the screen).
    /// </summary>
    public Action<PlayerInfoController>? buildWindow;

    private Node? windowNode;
    private Node? avatarNode;
    private Node? nameNode;
    private Node? earnings;
    private Node? played;
    private Node? money;
    private Node? won;
    private Node? winRate;
    private Node? twoPlayerWins;
    private Node? fourPlayerWins;
    private Node? fourPlayerWinsCaption;
    private Node? addFriend;
    private Node? editProfile;
    private Button? close;

    // The window's parts: asking for one makes the window.
    public Node? window { get { EnsureWindow(); return windowNode; } set => windowNode = value; }
    public Node? avatar { get { EnsureWindow(); return avatarNode; } set => avatarNode = value; }
    public Node? playername { get { EnsureWindow(); return nameNode; } set => nameNode = value; }
    public Node? TotalEarningsValue { get { EnsureWindow(); return earnings; } set => earnings = value; }
    public Node? GamesPlayedValue { get { EnsureWindow(); return played; } set => played = value; }
    public Node? CurrentMoneyValue { get { EnsureWindow(); return money; } set => money = value; }
    public Node? GamesWonValue { get { EnsureWindow(); return won; } set => won = value; }
    public Node? WinRateValue { get { EnsureWindow(); return winRate; } set => winRate = value; }
    public Node? TwoPlayerWinsValue { get { EnsureWindow(); return twoPlayerWins; } set => twoPlayerWins = value; }
    public Node? FourPlayerWinsValue { get { EnsureWindow(); return fourPlayerWins; } set => fourPlayerWins = value; }
    public Node? FourPlayerWinsText { get { EnsureWindow(); return fourPlayerWinsCaption; } set => fourPlayerWinsCaption = value; }
    public Node? addFriendButton { get { EnsureWindow(); return addFriend; } set => addFriend = value; }
    public Node? editProfileButton { get { EnsureWindow(); return editProfile; } set => editProfile = value; }
    /// <summary>The window's close button (Enter presses it).</summary>
    public Button? closeButton { get { EnsureWindow(); return close; } set => close = value; }
    public string? defaultAvatar;
    public int index;
    public int _queryID;

    // Only a reply to this window's own request opens it: other screens ask for details too.
    private bool awaitingReply;

    private bool started;

    /// <summary>Whether the window is made (it is made when first needed).</summary>
    public bool WindowBuilt => buildWindow is null;

    /// <summary>Makes the window if it is not made yet.</summary>
    public void EnsureWindow()
    {
        if (WindowBuilt) return;
        OnDemand.Make(ref buildWindow, this);
        if (started) PrepareWindow();
    }

    protected override void Start()
    {
        started = true;
        if (WindowBuilt) PrepareWindow();
        APIClass.OnUserDetailResponse += HandleUserDetailsResponse;
    }

    // What the window's start does to its parts, done when both the start and the window have come.
    private void PrepareWindow()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            fourPlayerWins?.SetActive(false);
            fourPlayerWinsCaption?.SetActive(false);
        }
        defaultAvatar = avatarNode?.GetComponent<Image>()?.sprite;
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

    // Never made: never shown.
    public void Hide() => windowNode?.SetActive(false);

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
