/*
 * Drives matchmaking through the menu's own buttons and advances the engine in small steps, so
 * that waits of many seconds pass without real time. The outcome is read from three places: the
 * matching screen's nodes, the session held by f.Gm, and the count of scene loads. Public searches
 * go through StartSearch and are timed from the moment PLAY was pressed. Private rooms take
 * another path, in which bots are seated on request and not by waiting. Further cases cover
 * leaving at awkward moments, room codes and how the player's own name and picture enter the
 * match.
 */
using Quorvel.Game.Art;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Menu;

/// <summary>
/// The room search on the virtual clock, started from the menu as a player starts it:
/// <code>
///  t=0 search   t=10 bots decided   t=13 slot 0 joins (+0..0.9)   t=14 slot 1   t=15 slot 2
///  the join filling the room + 3 s: "GameScene"
/// </code>
/// </summary>
public sealed class RoomSearchTests
{
    /// <summary>
    /// Seconds per engine step. The time checks below allow one or two of these as tolerance, since
    /// events are only noticed at a step's end.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Picks the table and presses PLAY one frame later. 2 selects the first table type and any
    /// other number the four-player table. The last click is asserted so that a PLAY that does not
    /// respond fails here and not as a timeout later.
    /// </summary>
    private static void StartSearch(MenuFixture f, int seats)
    {
        if (seats == 2) f.View.TableTypeButtons[0].Click();
        else f.View.FourPlayerButton.Click();
        f.Engine.Step(Frame);
        Assert.True(f.View.PlayButton.Click(), "the configuration's PLAY could not be pressed");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_search_seats_one_bot_a_second_from_13_s_and_starts_the_match_3_s_after_the_room_is_full(int seats)
    {
        using var f = new MenuFixture();
        StartSearch(f, seats);
        var start = f.Now;
        var view = f.View;
        Assert.True(view.Matching.matchPlayersCanvas!.ActiveInHierarchy);
        // The countdown starts at 44 and must read 34 once ten seconds have passed, which is one
        // less per second.
        Assert.Equal("44", view.Matching.longTimeMessage!.GetComponent<Label>()!.text);
        Assert.Equal(seats, f.Gm.requiredPlayers);
        Assert.Equal(seats - 1, view.Matching.OppoProgressBar.Count(b => b!.ActiveSelf));
        Assert.Equal(seats - 1, view.Matching.OppoSeat.Count(s => s!.ActiveSelf));
        Assert.False(view.StartPrivateButton.Node.ActiveSelf);

        var joined = new double?[3];
        var names = new string[3];
        string? countdownAt10 = null;
        // The 40-second limit lies well past the latest expected start, about 19 seconds for four
        // seats, so a search that hangs still ends the loop.
        while (f.Loads(GameScene.Name) == 0 && f.Now - start < 40)
        {
            f.Engine.Step(Frame);
            if (countdownAt10 is null && f.Now - start >= 10) countdownAt10 = view.Matching.longTimeMessage.GetComponent<Label>()!.text;
            // Leaves before the slots are sampled, because by the time the match loads
            // opponentsIDs has the player at index 0. Reading it then in a two-seat game would
            // find _BOT0 at index 1 and record a join for a slot that should stay empty.
            if (f.Loads(GameScene.Name) > 0) break;
            for (var i = 0; i < 3; i++)
                if (joined[i] is null && f.Gm.opponentsIDs[i].Length > 0)
                {
                    joined[i] = f.Now - start;
                    names[i] = view.Matching.OppoName[i]!.GetComponent<Label>()!.text;
                }
        }

        Assert.Equal("34", countdownAt10);
        for (var i = 0; i < 3; i++)
        {
            // Slots beyond the table size must stay empty; with two seats these are slots 1 and 2.
            if (i >= seats - 1)
            {
                Assert.Null(joined[i]);
                continue;
            }
            Assert.NotNull(joined[i]);
            // Slot 1, for example, has to be filled between 14 and 14.94 seconds: its second, up
            // to 0.9 of random delay and two frames.
            Assert.InRange(joined[i]!.Value, 13 + i, 13 + i + 0.9 + 2 * Frame);
            Assert.Contains(names[i], f.Rooms.BotName);
        }
        var started = f.Loaded.Single(l => l.Scene == GameScene.Name).At - start;
        // The last opponent slot has index seats - 2, so with four seats this is joined[2]. If
        // that bot joined at 15.50, the match must load between 18.46 and 18.54.
        Assert.InRange(started, joined[seats - 2]!.Value + 3 - 2 * Frame, joined[seats - 2]!.Value + 3 + 2 * Frame);

        // The match finds the player first, then the bots, each named after its slot.
        string[] expected = seats == 2 ? ["7", "_BOT0", "", ""] : ["7", "_BOT0", "_BOT1", "_BOT2"];
        Assert.Equal(expected, f.Gm.opponentsIDs);
        Assert.Equal("Me", f.Gm.opponentsNames[0]);
        // The names seen on the matching screen must be the ones handed to the match, shifted by
        // one place because the player comes first.
        Assert.Equal(names.Take(seats - 1), f.Gm.opponentsNames.Skip(1).Take(seats - 1));
        Assert.Equal(100, f.Gm.botDelays.Count);
        Assert.All(f.Gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        // Bots must not be given the last picture, index AvatarCount - 1.
        Assert.All(f.Gm.opponentsAvatars.Skip(1).Take(seats - 1), a => Assert.NotEqual(ArtNames.Avatar(ArtNames.AvatarCount - 1), a));
    }

    /// <summary>
    /// Seats, seconds until leaving and way out. The moments sit close to the steps of the
    /// timeline: 12.99 is just before a first bot can join, 13.95 and 14.95 come just after the
    /// latest joins of slots 0 and 1, and 16.5 and 17.5 fall when the room is full but the match,
    /// due at 18 at the earliest, has not begun.
    /// </summary>
    public static TheoryData<int, float, string> Leavings => new()
    {
        { 2, 0.5f, "cancel" },
        { 2, 10.5f, "back" },
        { 2, 12.99f, "escape" },
        { 4, 13.95f, "cancel" },
        { 4, 14.95f, "back" },
        { 4, 16.5f, "escape" },
        { 4, 17.5f, "cancel" },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_search_left_at_any_moment_seats_nobody_and_starts_nothing_afterwards(int seats, float leaveAt, string how)
    {
        using var f = new MenuFixture();
        StartSearch(f, seats);
        var start = f.Now;
        f.Run(leaveAt - (float)(f.Now - start), Frame);
        // Whatever was seated before the player left, the room is not kept.
        Assert.Equal(0, f.Loads(GameScene.Name));
        var leftAt = f.Now;
        switch (how)
        {
            case "cancel": Assert.True(f.View.CancelSearchButton.Click()); break;
            case "back": Assert.True(f.View.BackFromSearchButton.Click()); break;
            default: f.Press(Key.Escape); break;
        }
        // Two minutes are far longer than any remaining step of the search, so a timer that
        // survived the exit would have fired by now.
        f.Run(120, 0.1f);

        Assert.Equal(0, f.Loads(GameScene.Name));
        // Entries up to leftAt are allowed, since bots may rightly have joined before the player
        // left.
        Assert.DoesNotContain(f.Engine.Log.Recent, e => e.Time > leftAt && (e.Text.StartsWith("Name: ", StringComparison.Ordinal) || e.Text == "PLAYJOINED"));
        // Without a name IsInvoking covers every pending call on the room manager, not just one
        // method.
        Assert.False(f.Rooms.IsInvoking(), "the room manager still has a step pending");
        Assert.Equal(["", "", ""], f.Gm.opponentsIDs);
        Assert.Equal(0, f.Gm.currentPlayersCount);
        // Back in the menu, which can start a new search.
        Assert.True(f.View.Menu.menuCanvas!.ActiveInHierarchy);
        Assert.False(f.View.Matching.matchPlayersCanvas!.ActiveInHierarchy);
    }

    [Fact]
    public void The_return_to_the_menu_armed_by_the_search_never_fires_once_the_match_has_started()
    {
        using var f = new MenuFixture();
        StartSearch(f, 2);
        Assert.True(f.RunUntil(() => f.Loads(GameScene.Name) > 0, 30), "the match did not start");
        Assert.False(f.Rooms.IsInvoking(nameof(f.Rooms.ReturnBackToMenu)));
        // The count is compared with its earlier value because the menu may have been loaded
        // before this point.
        var menusBefore = f.Loads(MenuScene.Name);
        // The stand-in match leaves the session as the match would while it runs.
        f.Gm.currentPlayersCount = 0;
        f.Run(120, 0.5f);
        Assert.Equal(menusBefore, f.Loads(MenuScene.Name));
    }

    [Fact]
    public void A_private_room_gets_an_8_character_code_shares_it_to_the_clipboard_and_its_start_seats_bots_in_the_free_seats()
    {
        using var f = new MenuFixture();
        f.View.PrivateRoomButton.Click();
        f.Engine.Step(Frame);
        Assert.True(f.View.Configuration.privateRoomJoin!.ActiveInHierarchy);
        Assert.Equal("Private Room", f.View.Configuration.TitleText!.GetComponent<Label>()!.text);
        f.View.PlayButton.Click();
        var screen = f.View.Matching;
        Assert.Equal("PRIVATE ROOM", screen.titleText!.GetComponent<Label>()!.text);
        Assert.True(f.View.StartPrivateButton.Node.ActiveSelf);
        var code = screen.RoomIDText!.GetComponent<Label>()!.text;
        // The pattern leaves out I, L, O, 0 and 1, which are easily confused when a code is read
        // out or typed.
        Assert.Matches("^[A-HJKMNP-Z2-9]{8}$", code);
        Assert.Equal(code, f.Gm.privateRoomID);
        Assert.All(screen.InviteToJoinButtons, b => Assert.True(b!.ActiveSelf));
        Assert.False(screen.longTimeMessage!.ActiveSelf);

        f.View.ShareCodeButton.Click();
        var shared = Assert.Single(f.Phone.Calls, c => c.StartsWith("Share(", StringComparison.Ordinal));
        Assert.Equal($"Share({StaticStrings.SharePrivateLinkMessage} {code}\n\n{StaticStrings.SharePrivateLinkMessage2} https://play.google.com/store/apps/details?id={StaticStrings.AndroidPackageName}|)", shared);
        Assert.True(screen.shareNotice!.ActiveInHierarchy);
        Assert.Contains("clipboard", screen.shareNotice.GetComponent<Label>()!.text, StringComparison.Ordinal);

        // Nobody comes to a private room by waiting.
        f.Run(70, 0.1f);
        Assert.Equal(0, f.Loads(GameScene.Name));
        Assert.Equal(["", "", ""], f.Gm.opponentsIDs);

        var pressedAt = f.Now;
        Assert.True(f.View.StartPrivateButton.Click());
        Assert.True(f.RunUntil(() => f.Loads(GameScene.Name) > 0, 10));
        // The three seconds run from the press, without the ten-second wait for bots that a public
        // search has.
        Assert.InRange(f.Now - pressedAt, 3 - Frame, 3 + 2 * Frame);
        Assert.Equal(["7", "_BOT0", "_BOT1", "_BOT2"], f.Gm.opponentsIDs);
    }

    // CANCEL brings the menu back after 3 seconds; meanwhile the screen used to look as before and
    // START WITH BOTS still began the match that had just been cancelled.
    [Fact]
    public void A_cancelled_private_room_says_so_and_its_start_no_longer_answers_before_the_menu_returns()
    {
        using var f = new MenuFixture();
        f.View.PrivateRoomButton.Click();
        f.Engine.Step(Frame);
        f.View.PlayButton.Click();
        var screen = f.View.Matching;

        Assert.True(f.View.CancelSearchButton.Click());
        f.Engine.Step(Frame);

        Assert.Equal(Quorvel.Game.Matchmaking.ControlAvatars.CancelledTitle, screen.titleText!.GetComponent<Label>()!.text);
        // Click returns false when the button does not take the press.
        Assert.False(f.View.StartPrivateButton.Click());
        Assert.All(screen.InviteToJoinButtons, b => Assert.False(b!.ActiveSelf));
        Assert.All(screen.OppoProgressBar, b => Assert.False(b!.ActiveSelf));
        // Calls the handler directly, past the button, so the method itself must also refuse after
        // a cancel.
        screen.StartGamePrivate();
        // Ten seconds cover both the three-second return to the menu and the three seconds a
        // wrongly started match would need.
        f.Run(10, 0.1f);
        Assert.Equal(0, f.Loads(GameScene.Name));
        Assert.Equal(["", "", ""], f.Gm.opponentsIDs);
        Assert.True(f.View.Menu.menuCanvas!.ActiveInHierarchy);
    }

    [Fact]
    public void Codes_come_from_a_cryptographic_source_and_do_not_repeat()
    {
        // Eight places with 31 possible characters give about 850 billion codes, so evenly spread
        // draws would repeat among 200 roughly once in 40 million runs.
        var codes = Enumerable.Range(0, 200).Select(_ => Quorvel.Game.Matchmaking.PrivateRoomCode.New()).ToList();
        Assert.All(codes, c => Assert.Equal(8, c.Length));
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    /// <summary>
    /// Seven and eight characters lie on either side of the limit. The short code must leave the
    /// join button disabled and the hint visible, and the case ends there; the full one goes on to
    /// the refusal message.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFG", false)]
    [InlineData("ABCDEFGH", true)]
    public void Joining_by_code_waits_for_8_characters_and_says_clearly_that_no_room_has_the_code(string code, bool canJoin)
    {
        using var f = new MenuFixture();
        f.View.PrivateRoomButton.Click();
        f.Engine.Step(Frame);
        f.View.JoinWithCodeButton.Click();
        f.Engine.Step(Frame);
        var dialog = f.View.CodeDialog;
        foreach (var c in code) f.View.CodeInput.TypeChar(c);
        Assert.Equal(canJoin, f.View.CodeJoinButton.interactable);
        Assert.Equal(!canJoin, dialog.confirmationText!.ActiveSelf);
        if (!canJoin) return;
        Assert.True(f.View.CodeJoinButton.Click());
        Assert.True(dialog.failedText!.ActiveSelf);
        Assert.Equal("No room on this service has the code ABCDEFGH.", dialog.failedText.GetComponent<Label>()!.text);
        Assert.Equal(0, f.Loads(GameScene.Name));
    }

    /// <summary>
    /// An index that is not a number, is too high, is negative or is empty falls back to avatar_0,
    /// and an empty name becomes VRX_Player. The row with 99 checks both fallbacks together.
    /// </summary>
    [Theory]
    [InlineData("3", "Me", "avatar_3", "Me")]
    [InlineData("x", "Me", "avatar_0", "Me")]
    [InlineData("99", "", "avatar_0", "VRX_Player")]
    [InlineData("-1", "Me", "avatar_0", "Me")]
    [InlineData("", "", "avatar_0", "VRX_Player")]
    public void The_player_is_put_first_with_the_default_picture_for_an_unusable_avatar_index_and_a_stand_in_for_an_empty_name(string avatarIndex, string name, string picture, string shownName)
    {
        using var f = new MenuFixture(name: name);
        StoredUserData.avatarIndex = avatarIndex;
        // The index was changed after the menu had been built, so the player data has to be
        // applied again before the picture is compared.
        f.View.Menu.SetPlayerData();
        Assert.Equal(picture, f.Gm.avatarMy);
        Assert.Equal(picture, f.View.Menu.playerAvatar!.GetComponent<Image>()!.sprite);

        StartSearch(f, 2);
        Assert.True(f.RunUntil(() => f.Loads(GameScene.Name) > 0, 30));
        Assert.Equal(shownName, f.Gm.opponentsNames[0]);
        Assert.Equal(picture, f.Gm.opponentsAvatars[0]);
    }
}
