using System.Collections;
using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Matchmaking;

/// <summary>
/// The matching screen: the opponent seats filling as the room manager reports them, the
/// countdown, the private room's code with its share and start buttons, and the ways out.
/// Leaving by any of them withdraws the search, so nothing of it seats or starts anything later.
/// </summary>
public sealed class ControlAvatars : Component
{
    public const string TimerRoutine = "timer";
    public const int CountdownStart = 45;
    /// <summary>The store's web page of the application, followed by its package name.</summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";
    public const string CopiedNotice = "Copied to the clipboard: paste it to a friend.";
    public const string CancelledTitle = "SEARCH CANCELLED";

    /// <summary>CANCEL was pressed: the menu comes back shortly and nothing here starts anything meanwhile.</summary>
    public bool cancelled;

    public AudioSource? playerJoin;
    public AudioSource? playerLeft;
    public Node? FailedToJoinRoomWindow;
    public Node? CancelButton;
    public Node? startButtonPrivate;
    public Node? RoomIDObject;
    public Node? RoomIDText;
    public Node?[] OppoProgressBar = [];
    public Node?[] OppoAvatar = [];
    public Node?[] OppoAvatarImage = [];
    /// <summary>The name under each opponent's picture.</summary>
    public Node?[] OppoName = [];
    public Node?[] InviteToJoinButtons = [];
    /// <summary>The frame of each opponent seat; only the seats of this room are shown, side by side.</summary>
    public Node?[] OppoSeat = [];
    public float seatSpacing = 220f;
    public Node? cancelGameButton;
    public Node? matchPlayersCanvas;
    public Node? leftcoins;
    public Node? rightCoins;
    public Node? cantPlayNowOppo;
    public Node? longTimeMessage;
    /// <summary>The screen's title: a search, or the player's own private room.</summary>
    public Node? titleText;
    /// <summary>Says on screen what the share button did.</summary>
    public Node? shareNotice;
    public int time;

    private static GameManager? Session => GameManager.Instance;

    private static bool OwnPrivateRoom => Session is { type: MyGameType.Private, JoinedByID: false };

    protected override void Start()
    {
        if (Session is { } gm) gm.controlAvatars = this;
    }

    protected override void OnDestroy()
    {
        if (Session is { } gm && gm.controlAvatars == this) gm.controlAvatars = null;
    }

    public void reset()
    {
        var gm = Session;
        if (gm is null) return;
        cancelled = false;
        if (startButtonPrivate?.GetComponent<Button>() is { } start) start.interactable = false;
        // Only the player's own private room is started by hand.
        startButtonPrivate?.SetActive(OwnPrivateRoom);
        Log.Debug(OwnPrivateRoom ? "Timeout infinity" : "Timeout 0.2s");
        SetText(titleText, gm.type == MyGameType.Private ? "PRIVATE ROOM" : "FINDING OPPONENTS");
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : StaticStrings.isFourPlayerModeEnabled ? 4 : 2;
        RoomIDObject?.SetActive(false);
        if (OwnPrivateRoom)
        {
            RoomIDObject?.SetActive(true);
            SetText(RoomIDText, "Fetching...");
        }
        CancelButton?.SetActive(false);
        shareNotice?.SetActive(false);
        cantPlayNowOppo?.SetActive(false);
        cancelGameButton?.SetActive(true);
        foreach (var b in InviteToJoinButtons) b?.SetActive(OwnPrivateRoom);
        foreach (var a in OppoAvatar) a?.SetActive(false);
        if (!StaticStrings.isFourPlayerModeEnabled)
            for (var i = 1; i <= 2; i++)
            {
                At(OppoAvatar, i)?.SetActive(false);
                At(InviteToJoinButtons, i)?.SetActive(false);
            }
        // Every seat's waiting indicator of this search; a two-seat room has only the first.
        var seats = gm.requiredPlayers - 1;
        for (var i = 0; i < OppoProgressBar.Length; i++) OppoProgressBar[i]?.SetActive(i < seats);
        for (var i = 0; i < OppoSeat.Length; i++)
        {
            if (OppoSeat[i] is not { } seat) continue;
            seat.SetActive(i < seats);
            seat.Position = new System.Numerics.Vector2((i - (seats - 1) / 2f) * seatSpacing, seat.Position.Y);
        }
        SetText(leftcoins, "Stake " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture));
        leftcoins?.SetActive(true);
        rightCoins?.SetActive(true);
        matchPlayersCanvas?.SetActive(true);
        showLongTimeMessage();
        if (gm.type == MyGameType.Private) hideLongTimeMessage();
        if (OwnPrivateRoom) updateRoomID(PrivateRoomCode.New());
    }

    public void PlayerJoined(int index, string id)
    {
        var gm = Session;
        if (gm is null) return;
        Log.Debug("PLAYJOINED");
        gm.currentPlayersCount += 1;
        if (!gm.opponentsIDs.Contains(id)) return;
        playerJoin?.Play();
        At(InviteToJoinButtons, index)?.SetActive(false);
        At(OppoProgressBar, index)?.SetActive(false);
        At(OppoAvatar, index)?.SetActive(true);
        if (index < gm.opponentsAvatars.Count && gm.opponentsAvatars[index] is { Length: > 0 } picture && At(OppoAvatarImage, index)?.GetComponent<Image>() is { } image)
            image.sprite = picture;
        if (index < gm.opponentsNames.Count) SetText(At(OppoName, index), gm.opponentsNames[index]);
        Log.Debug("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            gm.playfabManager?.WaitForNewPlayer();
            Log.Debug("INVOKE PLAYJOINED");
        }
        else
        {
            hideLongTimeMessage();
            if (startButtonPrivate?.GetComponent<Button>() is { } start) start.interactable = false;
            gm.playfabManager?.StartGame();
        }
    }

    public void PlayerDisconnected(int index)
    {
        var gm = Session;
        if (gm is null) return;
        playerLeft?.Play();
        gm.currentPlayersCount -= 1;
        if (index < gm.opponentsIDs.Count) gm.opponentsIDs[index] = "";
        if (index < gm.opponentsNames.Count) gm.opponentsNames[index] = "";
        if (index < gm.opponentsAvatars.Count) gm.opponentsAvatars[index] = null;
        if (OwnPrivateRoom) At(InviteToJoinButtons, index)?.SetActive(true);
        At(OppoAvatar, index)?.SetActive(false);
        Log.Debug("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
    }

    public void showLongTimeMessage()
    {
        longTimeMessage?.SetActive(true);
        time = CountdownStart;
        StopRoutines(TimerRoutine);
        StartRoutine(Countdown(), TimerRoutine);
    }

    public void hideLongTimeMessage()
    {
        longTimeMessage?.SetActive(false);
        StopRoutines(TimerRoutine);
    }

    // One step per second, counted from the start so that frame lengths do not add up; past 0
    // it stays at 0, since the room manager's own waits end the search.
    private IEnumerator Countdown()
    {
        var next = Time.time;
        while (true)
        {
            time = Math.Max(0, time - 1);
            SetText(longTimeMessage, time.ToString(CultureInfo.InvariantCulture));
            next += 1.0;
            yield return new WaitForSeconds((float)Math.Max(0, next - Time.time));
        }
    }

    public void updateRoomID(string id)
    {
        if (Session is { } gm) gm.privateRoomID = id;
        SetText(RoomIDText, id);
        // The room exists once it has its code: it can be shared and started.
        if (startButtonPrivate?.GetComponent<Button>() is { } start) start.interactable = true;
    }

    public void setCancelButton()
    {
        if (Session is { type: MyGameType.Private }) CancelButton?.SetActive(true);
    }

    /// <summary>The share text of the private room: the code, then the store page of the game.</summary>
    public string ShareText() =>
        StaticStrings.SharePrivateLinkMessage + " " + (RoomIDText?.GetComponent<Label>()?.text ?? "") + "\n\n" +
        StaticStrings.SharePrivateLinkMessage2 + " " + StorePageAddress + StaticStrings.AndroidPackageName;

    public void ShareCode()
    {
        Engine.Phone.Share(ShareText());
        SetText(shareNotice, CopiedNotice);
        shareNotice?.SetActive(true);
    }

    /// <summary>The private room's start: bots take the free seats and the match starts as a full room does.</summary>
    public void StartGamePrivate()
    {
        var gm = Session;
        if (cancelled || gm?.playfabManager is not { } rooms) return;
        hideLongTimeMessage();
        rooms.SeatBotsInFreeSeats();
        if (gm.currentPlayersCount < gm.requiredPlayers) rooms.StartGame();
    }

    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        WithdrawSearch();
        // The menu comes back 3 seconds later. Until then the screen says the search is over, and
        // the room's start and invitations no longer answer (a start pressed now used to begin
        // the very match the player had just cancelled).
        cancelled = true;
        SetText(titleText, CancelledTitle);
        if (startButtonPrivate?.GetComponent<Button>() is { } start) start.interactable = false;
        foreach (var b in InviteToJoinButtons) b?.SetActive(false);
        // Nobody is being waited for any more.
        foreach (var p in OppoProgressBar) p?.SetActive(false);
        Invoke(nameof(cancelGameInvoke), 3f);
    }

    public void cancelGameInvoke()
    {
        Engine.Scenes.LoadScene("MenuScene");
        matchPlayersCanvas?.SetActive(false);
        Log.Debug("Timeout 2");
    }

    public void playerDisconnected()
    {
        StopAllRoutines();
        WithdrawSearch();
        rightCoins?.SetActive(false);
        leftcoins?.SetActive(false);
        cantPlayNowOppo?.SetActive(true);
        Engine.Scenes.LoadScene("MenuScene");
        Invoke(nameof(cancelGame), 5f);
    }

    public void cancelGame()
    {
        cantPlayNowOppo?.SetActive(false);
        matchPlayersCanvas?.SetActive(false);
        Log.Debug("Timeout 1");
    }

    public void CancelWaitingForPlayer()
    {
        WithdrawSearch();
        Engine.Scenes.LoadScene("MenuScene");
    }

    public void ShowJoinFailed(string error)
    {
        Log.Info("Join failed: " + error);
        FailedToJoinRoomWindow?.SetActive(true);
    }

    // Leaving the screen ends the search: the room manager forgets it and the countdown stops.
    private void WithdrawSearch()
    {
        hideLongTimeMessage();
        Session?.playfabManager?.LeaveRoom();
    }

    private static Node? At(Node?[] nodes, int i) => i >= 0 && i < nodes.Length ? nodes[i] : null;

    private static void SetText(Node? node, string text)
    {
        if (node?.GetComponent<Label>() is { } label) label.text = text;
        else if (node?.GetComponentInChildren<Label>() is { } inner) inner.text = text;
    }
}
