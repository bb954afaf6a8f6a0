/*
 * Builds the start of a match from the session: Start runs SetUpMatch, which reads the ids, names
 * and pictures held in GameManager, charges the stake, hands the players their seats' objects and
 * shows the prizes. The steps share PlayersIDs, playerObjects and myIndex, so their order matters:
 * the id list comes before the seat layout, and the layout before the seating. Set-up ends by
 * starting the waitForPlayersToStart coroutine, which gives the first turn through SetTurn once
 * enough players are ready.
 */
using System.Collections;
using System.Globalization;
using Quorvel.Game.Ludo;
using Quorvel.House;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    protected override void Start()
    {
        // An exception is logged here and goes no further, so the steps after the failing one are
        // skipped and the scene stays loaded.
        try { SetUpMatch(); }
        catch (Exception ex) { Log.Exception("Match set-up failed", ex); }
    }

    /// <summary>
    /// Pairs with AttachVersionListener in SetUpMatch, so the listener does not outlive this
    /// component.
    /// </summary>
    protected override void OnDestroy() => DetachVersionListener();

    /// <summary>Turns the room left in the session into seats, charges the stake and waits for the first turn.</summary>
    private void SetUpMatch()
    {
        var gm = Gm;
        // A private room may begin with two players, whatever requiredPlayers says.
        // setPlayerDisconnected lowers this number when someone leaves.
        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;
        AttachVersionListener();

        // The session holds ids as text, so the number is formatted without culture to compare
        // equal to them.
        var myIdText = StoredUserData.id.ToString(CultureInfo.InvariantCulture);
        // The position is taken in the raw list, where empty entries still count; it can differ
        // from myIndex, which refers to the filtered list.
        ApplyRotationAndColours(gm.opponentsIDs.IndexOf(myIdText));
        ChargeStake(gm, myIdText);

        currentPlayerIndex = 0;
        myId = myIdText;
        names = gm.opponentsNames;
        avatars = gm.opponentsAvatars;

        PlayersIDs = new List<string>();
        playerObjects = new List<PlayerObject>();
        var slotOf = new List<int>();
        for (var i = 0; i < gm.opponentsIDs.Count; i++)
        {
            // With ids "7", "", "9" the players become "7" and "9" and slotOf becomes 0, 2, so "9"
            // takes names[2].
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            PlayersIDs.Add(gm.opponentsIDs[i]);
            slotOf.Add(i);
        }
        // Empty entries are dropped, so a player's name and picture come from the same list slot
        // as its id.
        for (var k = 0; k < PlayersIDs.Count; k++)
        {
            var slot = slotOf[k];
            var name = slot < names.Count ? names[slot] : "";
            var avatar = slot < avatars.Count ? avatars[slot] : null;
            playerObjects.Add(new PlayerObject(name, PlayersIDs[k], avatar));
        }
        ActivePlayersInRoom = PlayersIDs.Count;

        LayOutSeats(gm.currentTable);

        // An id missing from the list gives -1, which is raised to 0 so that the seating can start
        // from a valid index.
        myIndex = Math.Max(0, PlayersIDs.IndexOf(myId));
        gm.myPlayerIndex = myIndex;
        SeatPlayers(gm);

        // The session's first player is clamped into the list: with 2 players a value of 3 becomes
        // 1, and an empty list gives 0.
        currentPlayerIndex = playerObjects.Count == 0 ? 0 : Math.Clamp(gm.firstPlayerInGame, 0, playerObjects.Count - 1);
        gm.currentPlayer = playerObjects.Count > 0 ? playerObjects[currentPlayerIndex] : null;
        gm.playerObjects = playerObjects;

        SetPrizes(gm);

        var homeRule = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        if (homeRule)
            foreach (var p in playerObjects) p.homeLockObjects?.SetActive(true);
        // Written in both cases, so a value left in the session by an earlier match cannot carry
        // over.
        gm.needToKillOpponentToEnterHome = homeRule;

        foreach (var p in playerObjects)
            if (p.id.Contains(PlayerObject.BotMarker, StringComparison.Ordinal)) gm.readyPlayersCount += 1;

        // Runs before the wait begins, because a match without enough players may end here; the
        // coroutine then finds FinishWindowActive set and gives no turn.
        CheckPlayersIfShouldFinishGame();
        StartRoutine(waitForPlayersToStart(), nameof(waitForPlayersToStart));
    }

    private void ApplyRotationAndColours(int myPosition)
    {
        // Positions 0, 1, 2 and 3 give 0, 2, 3 and 4, and an id not found (-1) also gives 0. Only
        // 0 and 2 have branches of their own; 3 and 4 share the last one.
        rotation = myPosition == 0 ? 0 : myPosition + 1;
        Color[] colours;
        int[] pictures;
        float angle;
        if (rotation == 0)
        {
            colours = [colorYellow, colorGreen, colorRed, colorBlue];
            pictures = [0, 1, 2, 3];
            angle = 0f;
        }
        else if (rotation == 2)
        {
            // Both arrays are indexed by seat and must describe the same order. PawnSprites runs
            // yellow, green, red, blue, so red, blue, yellow, green is 2, 3, 0, 1.
            colours = [colorRed, colorBlue, colorYellow, colorGreen];
            pictures = [2, 3, 0, 1];
            angle = 180f;
        }
        else
        {
            colours = [colorBlue, colorYellow, colorGreen, colorRed];
            pictures = [3, 0, 1, 2];
            angle = 270f;
        }
        // The parent's world rotation is subtracted so that the board ends at the chosen angle on
        // screen even when its parent is turned.
        if (ludoBoard is not null) ludoBoard.Rotation = angle - (ludoBoard.Parent?.WorldRotation ?? 0f);

        for (var s = 0; s < diceBackgrounds.Length && s < 4; s++)
            if (diceBackgrounds[s]?.GetComponent<Image>() is { } bg) bg.color = colours[s];
        for (var s = 0; s < playersPawnsColors.Length && s < 4; s++)
        {
            var row = playersPawnsColors[s]?.objectsArray ?? [];
            // A missing row becomes an empty one, so a partly filled layout is skipped instead of
            // throwing.
            var multiple = s < playersPawnsMultiple.Length ? playersPawnsMultiple[s]?.objectsArray ?? [] : [];
            for (var j = 0; j < row.Length; j++)
            {
                if (row[j]?.GetComponent<Image>() is { } top && pictures[s] < PawnSprites.Length) top.sprite = PawnSprites[pictures[s]];
                if (j < multiple.Length && multiple[j]?.GetComponent<Image>() is { } m) m.color = colours[s];
            }
        }
    }

    private void ChargeStake(GameManager gm, string myIdText)
    {
        // Named before the practice check, so an offline match has a room name too.
        gm.currentRoomName = NewRoomName();
        // A practice match moves no coin and counts no figure, here or on the service.
        if (gm.offlineMode) return;
        StoredUserData.gamePlayed += 1;
        // The local balance drops at once, and the request below reports the same amount as a
        // debit.
        StoredUserData.coins -= gm.payoutCoins;
        RequestUpdateCoins(myIdText, "Game Joined", gm.payoutCoins, credit: false);
        RequestGameHistories(myIdText, gm.currentRoomName, gm.payoutCoins);
        RequestUpdateProfile([(ProfileKey._totalGamesPlayedKey, Text(StoredUserData.gamePlayed))]);
    }

    // The room name only has to be unique; the seeded source keeps a headless match reproducible.
    private string NewRoomName()
    {
        var bytes = new byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Engine.Random.Range(0, 256);
        // Guid reads bytes 6 and 7 as a little-endian group, so byte 7 holds the version digit:
        // 0xAB becomes 0x4B, which marks version 4.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        // The top two bits become 10, the standard variant: 0xFF becomes 0xBF.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    private void LayOutSeats(GameTableType table)
    {
        // Two players sit opposite each other on seats 0 and 2. ActivePlayers then has only two
        // entries and is indexed by seating order, not by seat.
        if (PlayersIDs.Count == 2)
        {
            Players[1]?.SetActive(false);
            Players[3]?.SetActive(false);
            // Nobody sits there: their dice go with their panels.
            PlayersDices[1]?.SetActive(false);
            PlayersDices[3]?.SetActive(false);
            ActivePlayers = [Players[0], Players[2]];
            foreach (var s in new[] { 0, 2 })
            {
                var pawns = PlayersPawns[s]?.objectsArray ?? [];
                for (var j = 0; j < pawns.Length; j++)
                    if (!LudoGameController.IsOffered(table, j)) pawns[j]?.SetActive(false);
            }
            foreach (var s in new[] { 1, 3 })
                foreach (var pawn in PlayersPawns[s]?.objectsArray ?? []) pawn?.SetActive(false);
        }
        else
        {
            ActivePlayers = Players.ToArray();
        }
    }

    private void SeatPlayers(GameManager gm)
    {
        var count = playerObjects.Count;
        if (count == 0) return;
        var roomOwner = gm.roomOwner;
        var shift = 0;
        // Seating starts with the local player and follows the list round, so k counts places from
        // the local player while p is the index in playerObjects.
        var p = myIndex;
        for (var k = 0; k < count; k++, p = (p + 1) % count)
        {
            int s;
            if (count == 2) s = k == 0 ? 0 : 2;
            else
            {
                // With three players, a client that is not the room owner skips a seat on reaching
                // list index 0. For myIndex 1 the order 1, 2, 0 takes seats 0, 1, 3; for myIndex 2
                // the order 2, 0, 1 takes seats 0, 2, 3.
                if (count == 3 && p == 0 && !roomOwner) shift = 1;
                s = Math.Min(k + shift, 3);
            }
            var player = playerObjects[p];
            player.timer = PlayersTimers[s];
            player.ChatBubble = PlayersChatBubbles[s];
            player.ChatBubbleText = PlayersChatBubblesText[s];
            player.ChatbubbleImage = PlayersChatBubblesImage[s];
            player.dice = PlayersDices[s];
            player.pawns = PlayersPawns[s]?.objectsArray ?? [];
            // Pawns get the list index p, not the seat s, because turns are counted in list order.
            foreach (var pawn in player.pawns) pawn?.GetComponent<LudoPawnController>()?.setPlayerIndex(p);
            player.homeLockObjects = HomeLockObjects[s];
            if (s != 0 && PlayersAvatarsButton[s]?.GetComponent<Button>() is { } tap)
            {
                // Earlier handlers are removed first, so one tap opens the player's info once.
                // Seat 0 gets no handler.
                tap.RemoveAllListeners();
                var id = player.id;
                tap.AddListener(() => ButtonClick(id));
            }
            player.AvatarObject = count == 2 ? ActivePlayers[k] : Players[s];
            var panel = PanelOf(player);
            panel?.SetName(player.name);
            if (!string.IsNullOrEmpty(player.avatar) && panel?.Avatar?.GetComponent<Image>() is { } picture) picture.sprite = player.avatar;
        }
    }

    private void SetPrizes(GameManager gm)
    {
        (firstPlacePrize, secondPlacePrize) = HouseRules.Prizes(ActivePlayersInRoom, gm.payoutCoins, GameManager.commision);
        SetPrizeLabel(firstPrizeText, firstPlacePrize);
        SetPrizeLabel(secondPrizeText, secondPlacePrize);
        // A second prize of zero means only the first place pays, so one badge is enough.
        if (secondPlacePrize == 0 && SecondPrizeObject is not null)
        {
            // The single badge stands where the pair's middle was, not in the second's place.
            SecondPrizeObject.SetActive(false);
            CentreSingleBadge(firstPrizeObject, SecondPrizeObject);
        }
    }

    /// <summary>What a prize box shows: the coins, or that a practice match has none.</summary>
    public const string PracticeText = "Practice";

    /// <summary>
    /// Without a session the amount is shown, as in a match for coins.
    /// </summary>
    internal static string PrizeText(double prize) => GameManager.Instance is { offlineMode: true } ? PracticeText : Text(prize);

    /// <summary>Shows <see cref="PrizeText"/> on a prize label; the words of a practice match in a smaller size, so they fit on one line.</summary>
    internal static void SetPrizeLabel(Node? node, double prize)
    {
        var text = PrizeText(prize);
        SetLabel(node, text);
        var label = node?.GetComponent<Label>();
        if (label is null) return;
        // Set on every call, so a label that showed the practice text returns to the larger size
        // when it shows an amount.
        label.fontSize = text == PracticeText ? PracticeFontSize : AmountFontSize;
    }

    public const float AmountFontSize = 30f;
    public const float PracticeFontSize = 20f;

    /// <summary>
    /// Puts <paramref name="shown"/> in the middle of the pair it formed with the hidden
    /// <paramref name="hidden"/>; the hidden one goes there too, so a second call changes nothing.
    /// </summary>
    internal static void CentreSingleBadge(Node? shown, Node? hidden)
    {
        // Positions are relative to the parent, so a midpoint makes sense only for siblings.
        if (shown is null || hidden is null || shown.Parent != hidden.Parent) return;
        // Badges at x 100 and 300 both move to 200.
        var middle = (shown.Position + hidden.Position) / 2;
        shown.Position = middle;
        hidden.Position = middle;
    }

    private IEnumerator waitForPlayersToStart()
    {
        var gm = Gm;
        while (true)
        {
            Log.Debug($"Waiting for players {gm.readyPlayersCount} - {requiredToStart}");
            // The pause comes before the test, so the first turn is never given in the same frame
            // as set-up. Both numbers are read again on each pass, so a player leaving can end the
            // wait.
            yield return new WaitForSeconds(0.1f);
            if (requiredToStart <= gm.readyPlayersCount) break;
        }
        // A match decided at set-up (a single player) has its finish window up: no turn to give.
        if (FinishWindowActive) yield break;
        // Set before the first turn; until then setPlayerDisconnected moves the turn index without
        // starting a turn.
        AllPlayersReady = true;
        SetTurn();
    }

    /// <summary>Reads the bots' strength from the version reply.</summary>
    public void HandleVersionResponse(string response)
    {
        // Uses Instance because Gm throws when no session is registered, and a reply may arrive at
        // such a time.
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.botLevel = JsonValue.Parse(response)["data"][0]["difficulty_level"].AsInt;
    }

    /// <summary>Numbers as the default decimal text (whole doubles without a fraction).</summary>
    internal static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    internal static void SetLabel(Node? node, string text)
    {
        var label = node?.GetComponent<Label>();
        if (label is not null) label.text = text;
    }
}
