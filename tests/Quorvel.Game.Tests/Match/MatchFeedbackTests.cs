/*
 * Drives a match on the headless engine of MatchFixture and checks what appears on the screen. A
 * test brings the match to a state, either by running it or by setting fields directly, then acts
 * through clicks, keys or controller calls and steps the engine so that input and animations take
 * effect before it reads the nodes. Open and Place are the shared shortcuts for showing a popup
 * and for putting a pawn on a square. Session data is static, so each test disposes its fixture,
 * which resets it, and the xunit collection keeps these tests from running beside others of that
 * collection.
 */
using System.Numerics;
using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

/// <summary>What the match screen tells and shows the player: popups, notices, the focus ring, the badges.</summary>
[Collection(SessionCollection.Name)]
public sealed class MatchFeedbackTests
{
    /// <summary>
    /// One frame at 60 per second, so RunFor(0.5f, Frame) covers about 30 frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Uses the control a player would use for the menu and the chat, and returns the window's
    /// node. Any other string, such as "player info", falls to the default case, which taps player
    /// 1 and so needs at least one opponent.
    /// </summary>
    private static Node Open(MatchFixture f, string popup)
    {
        switch (popup)
        {
            case "menu": f.View.MenuOpenButton.Click(); return f.View.Menu.menuObject!;
            case "chat": f.View.ChatButton.Click(); return f.Gui.ChatWindow!;
            default:
                f.Gui.ButtonClick(f.Gui.playerObjects[1].id);
                return f.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.window!;
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("chat")]
    [InlineData("player info")]
    public void Each_popup_dims_the_whole_screen_right_behind_itself_blocks_the_board_and_closes_with_escape(string popup)
    {
        using var f = new MatchFixture(["_BOT0"]);
        // Waiting until the local dice can be rolled gives the Space check below its meaning: with
        // no roll possible, a missing roll would prove nothing.
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton!.CanClick, 60));
        var window = Open(f, popup);
        f.Engine.RunFor(0.5f, Frame);
        Assert.True(window.ActiveInHierarchy);
        var backdrop = window.GetComponent<ModalPopup>()!.backdrop!;
        Assert.True(backdrop.ActiveInHierarchy);
        // Siblings are drawn in order, so the index just before the window puts the backdrop over
        // everything else there and under the window alone.
        Assert.Equal(window.SiblingIndex - 1, backdrop.SiblingIndex);
        var (min, max) = backdrop.WorldRect;
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(GameScene.Width, GameScene.Height), max);
        Assert.True(backdrop.GetComponent<Image>()!.color.a >= 0.5f);
        // Keys reach the popup, not the board: Space does not roll under it.
        Assert.True(f.View.LocalDiceButton!.CanClick);
        // A key press takes effect in the next step. A roll would leave "Roll Dice" in the log,
        // which is how the test would notice one.
        f.Engine.Input.Press(Key.Space);
        f.Engine.Step(Frame);
        Assert.DoesNotContain("Roll Dice", f.Engine.Log.RecentTexts);

        f.Engine.Input.Press(Key.Escape);
        f.Engine.RunFor(0.5f, Frame);
        Assert.False(window.ActiveInHierarchy);
        Assert.False(backdrop.ActiveInHierarchy);
        // This matters for the chat and the player information too: Escape opens the menu when no
        // popup is up, so the press that closes a popup must not also reach the menu.
        Assert.False(f.View.Menu.IsShown);
        Assert.Equal("CHAT", f.View.ChatButton.Node.Children[0].GetComponent<Label>()!.text);
    }

    /// <summary>
    /// Three opponents fill all four seats and bring out both prize badges, so the menu is tested
    /// against the fullest layout.
    /// </summary>
    [Fact]
    public void The_menu_sits_over_the_board_clear_of_the_seat_panels_and_the_prizes()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        var menu = Open(f, "menu");
        var (min, max) = menu.WorldRect;
        var covered = f.Gui.Players.Append(f.Gui.firstPrizeObject!).Append(f.Gui.SecondPrizeObject!).Append(f.View.MenuOpenButton.Node);
        foreach (var n in covered)
        {
            var (a, b) = n.WorldRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so touching is allowed: a panel ending at x = 100 beside a menu starting at x = 100
            // gives 100 > 100, false, and counts as clear.
            Assert.False(a.X < max.X && b.X > min.X && a.Y < max.Y && b.Y > min.Y, $"the menu covers {n.Name}");
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_finish_window_leaves_on_enter_and_on_escape(Key key)
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        // Ends the match directly instead of playing it out, with the local player set as the
        // current one beforehand.
        f.Gui.FinishedGame();
        Assert.True(f.View.FinishWindowShown);
        f.Engine.Input.Press(key);
        f.Engine.Step(Frame);
        f.Engine.Step(Frame);
        // Exactly one load also rules out the same key press leaving twice over the two frames.
        Assert.Equal(1, f.MenuLoads);
    }

    /// <remarks>
    /// A bot's pawn three squares behind the local player's pawn on a plain track square moves
    /// three: the local pawn is captured.
    /// </remarks>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_capture_flashes_on_its_square_and_only_behind_a_popup_a_notice_tells_the_local_player(bool chatOpen)
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        var bot = f.Gui.playerObjects[1].pawns[0].GetComponent<LudoPawnController>()!;
        var mine = f.View.Board.Pawns[0][0];
        // Looks for a start k where neither path[k] nor path[k + 3] is protected, since a capture
        // needs a plain square. For k = 1 it tests squares 1 and 4; the highest index read is 43.
        var from = Enumerable.Range(1, 40).First(k => !bot.path[k + 3].isProtectedPlace && !bot.path[k].isProtectedPlace);
        var square = bot.path[from + 3];
        Place(bot, from);
        // Each player's path numbers the shared squares differently, so the bot's square is looked
        // up in the local pawn's own path instead of reusing from + 3.
        Place(mine, Array.IndexOf(mine.path, square));
        if (chatOpen) Open(f, "chat");
        f.Gm.currentPlayer = f.Gui.playerObjects[1];
        f.View.Rules.steps = 3;
        bot.MakeMovePC();
        // Long enough for the three steps and the capture, yet short enough that the burst and the
        // trail are still on the board.
        f.Engine.RunFor(0.45f, Frame);

        // The captured pawn has left the track: -1 is no index into its path.
        Assert.Equal(-1, mine.currentPosition);
        Assert.Equal(1, f.View.Effects.bursts);
        Assert.Contains(f.View.Board.PawnsLayer.Children, n => n.Name == "CaptureBurst" && n.Position == square.Node.Position);
        Assert.Contains(f.View.Board.PawnsLayer.Children, n => n.Name == "CaptureTrail");
        Assert.Equal(chatOpen, f.View.Notice.IsShown);
        if (chatOpen)
        {
            Assert.Equal(MatchEffects.CapturedBehindPopupText, f.View.Notice.shownText);
            // The last child is drawn on top, so the notice stays readable over the open chat.
            Assert.Equal(f.View.Node.Children[^1], f.View.Notice.banner);
        }
        f.Engine.RunFor(4f, Frame);
        Assert.False(f.View.Notice.IsShown);
        Assert.DoesNotContain(f.View.Board.PawnsLayer.Children, n => n.Name is "CaptureBurst" or "CaptureTrail");
    }

    /// <summary>
    /// Puts a pawn on a square without a move. Index, on-board flag, the square's own record and
    /// drawn position are set together so that they agree; the index must lie within the pawn's
    /// path.
    /// </summary>
    private static void Place(LudoPawnController pawn, int index)
    {
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        pawn.path[index].AddPawn(pawn);
        pawn.Node.Position = pawn.path[index].Node.Position;
    }

    [Fact]
    public void The_fourth_missed_turn_says_why_with_nothing_left_to_press_before_the_menu()
    {
        using var f = new MatchFixture(["_BOT0"], account: true);
        var local = f.Gui.playerObjects[0];
        // Starts the count at 2 instead of sitting out the earlier turns, which brings the forfeit
        // within 60 engine seconds.
        local.timerMissed = 2;
        Assert.True(f.RunUntil(() => f.Gui.forfeiting, 60));
        Assert.True(f.View.Notice.IsShown && f.View.Notice.IsModal);
        Assert.Equal(GameGUIController.MissedTurnsText, f.View.Notice.shownText);
        Assert.StartsWith("You missed four turns", GameGUIController.MissedTurnsText);
        Assert.Equal(0, f.MenuLoads);
        // Counted and closed at once: closing the window now loses nothing.
        Assert.Equal(2, f.Engine.Preferences.GetInt(PreferenceKeys.GamesPlayed));
        // Requests steps the engine a millisecond at a time while replies are pending, so the
        // match clock can move on a little here as well.
        Assert.Equal("user/GameStatus", f.Requests()[^1].Endpoint);
        Assert.False(f.View.LocalDiceButton!.CanClick);
        Assert.Empty(f.View.PressablePawns());
        // The two runs bracket the notice's end: 0.2 s before it the menu has not loaded, and 0.4
        // s later, 0.2 s past it, it has.
        f.Engine.RunFor(GameGUIController.MissedTurnsNoticeSeconds - 0.2f, Frame);
        Assert.Equal(0, f.MenuLoads);
        f.Engine.RunFor(0.4f, Frame);
        Assert.Equal(1, f.MenuLoads);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_single_prize_badge_stands_in_the_middle_on_the_screen_and_in_the_finish_window(int opponents, bool twoBadges)
    {
        using var f = new MatchFixture(Enumerable.Range(0, opponents).Select(PlayerObject.BotId).ToArray());
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        var first = f.Gui.firstPrizeObject!;
        var second = f.Gui.SecondPrizeObject!;
        // One opponent hides the second badge; two or three show it, the case of two coming from
        // the right-hand condition.
        Assert.Equal(twoBadges || opponents == 2, second.ActiveSelf);
        // Two badges are centred as a pair when their offsets cancel, as -90 and 90 would; a lone
        // badge must itself be at 0.
        if (second.ActiveSelf) Assert.Equal(0f, first.Position.X + second.Position.X, 3);
        else Assert.Equal(0f, first.Position.X, 3);

        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        // "7" is the local player's id in the fixture, so this places the local player before
        // leaving brings up the finish window.
        f.Gui.SetFinishGame("7", true);
        f.Gui.LeaveGame(false);
        Assert.True(f.View.FinishWindowShown);
        var badges = f.View.FinishWindow.PrizeMainObjects;
        if (badges[1].ActiveSelf) Assert.Equal(0f, badges[0].Position.X + badges[1].Position.X, 3);
        else Assert.Equal(0f, badges[0].Position.X, 3);
    }

    [Theory]
    [InlineData(MyGameMode.Quick, true)]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Classic, false)]
    public void The_padlock_is_explained_when_it_first_shows_and_while_the_pointer_is_over_it(MyGameMode mode, bool locks)
    {
        using var f = new MatchFixture(["_BOT0"], mode: mode);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f, Frame);
        Assert.Equal(locks, f.View.Notice.IsShown);
        Assert.Equal(locks ? MatchEffects.HomeLockText : "", f.View.Notice.shownText);
        var tip = f.View.Effects.homeLockTip!;
        // Seat 0 is the local player's, as the fixture puts that player first. The tip is updated
        // per step, so each pointer move needs one before the check.
        f.Engine.Input.Pointer = f.Gui.HomeLockObjects[0].WorldPosition;
        f.Engine.Step(Frame);
        Assert.Equal(locks, tip.ActiveSelf);
        f.Engine.Input.Pointer = new Vector2(5, 5);
        f.Engine.Step(Frame);
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void Tab_moves_a_ring_round_the_highlighted_pawns_then_the_buttons_and_enter_presses_the_focused_one()
    {
        // The loaded dice make the first roll a six, which lets any of the four pawns leave home
        // and so makes all four pressable.
        using var f = new MatchFixture(["_BOT0"], random: new LoadedDice(5, sixes: 1));
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton!.CanClick, 60));
        f.View.LocalDiceButton!.Click();
        Assert.True(f.RunUntil(() => f.View.PressablePawns().Count == 4, 5));
        var ring = f.View.Keyboard.focusMarker!;
        var seen = new List<Node>();
        // Six presses visit the four pawns, then the menu button, then the chat button, where the
        // focus stays for Enter below.
        for (var i = 0; i < 6; i++)
        {
            f.Engine.Input.Press(Key.Tab);
            f.Engine.Step(Frame);
            var target = f.View.Keyboard.focusedControl!.Node;
            seen.Add(target);
            Assert.True(ring.ActiveInHierarchy);
            Assert.Equal(target.WorldPosition, ring.WorldPosition);
            Assert.True(ring.Size.X > target.Size.X && ring.Size.Y > target.Size.Y, $"the ring around {target.Name} is not outside it");
            Assert.Equal(f.View.Node.Children[^1], ring);
        }
        Assert.Equal(f.View.PressablePawns().Select(b => b.Node), seen.Take(4));
        // The local dice cannot be rolled while the pawns wait; the menu button is next.
        Assert.Equal([f.View.MenuOpenButton.Node, f.View.ChatButton.Node], seen.Skip(4));
        f.Engine.Input.Press(Key.Enter);
        f.Engine.RunFor(0.5f, Frame);
        Assert.True(f.Gui.ChatWindow!.ActiveSelf);
        // The opened chat takes over the keys, so the ring must not stay on a button behind it.
        Assert.False(ring.ActiveInHierarchy);
    }
}
