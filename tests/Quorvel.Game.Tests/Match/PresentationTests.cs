/*
 * Checks the chat, the player panels, the finish and connection windows and the ways of leaving a
 * match, each on a fresh MatchFixture. The tests click buttons, press keys or call the
 * controllers, step the engine where the effect comes with a frame, and read back nodes, labels,
 * played sounds, preferences and recorded requests. Leaving is observed through MenuLoads, which
 * counts loads of the menu scene that the fixture registers. Session data is static, so the tests
 * share one xunit collection and do not run beside each other.
 */
using System.Numerics;
using Quorvel.Game.Match;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class PresentationTests
{
    /// <summary>
    /// Reads the node's own label if it has one, otherwise the first label found beneath it; a node
    /// with neither makes the test fail with a null reference.
    /// </summary>
    private static string Text(Node n) => n.GetComponent<Label>()?.text ?? n.GetComponentInChildren<Label>()!.text;

    [Fact]
    public void The_chat_lists_the_phrases_and_the_emoji_and_shows_what_is_sent_only_in_the_local_bubble()
    {
        using var f = new MatchFixture(["_BOT0"]);
        var chat = f.View.Chat;
        // The buttons are made as the window first opens.
        Assert.Empty(chat.horizontalEmojiView!.Children);

        // Kept to show at the end that neither a phrase nor an emoji costs coins.
        var coins = StoredUserData.coins;
        f.View.ChatButton.Click();
        Assert.True(chat.chatWindow!.ActiveSelf);
        Assert.Equal("X", Text(f.View.ChatButton.Node));
        // Picks the phrase buttons by name, so other children of the grid do not count. The
        // comparison that follows also fixes their order.
        var phrases = chat.gridView!.Children.Where(c => c.Name.StartsWith("Message", StringComparison.Ordinal)).ToList();
        Assert.Equal(StaticStrings.chatMessages, phrases.Select(p => Text(p.Children[0])));
        Assert.All(phrases, p => Assert.True(p.ActiveInHierarchy));
        var emoji = chat.horizontalEmojiView.Children.ToList();
        // Indices run from 0 to 71, so the last emoji uses the sprite "emoji_71".
        Assert.Equal(72, emoji.Count);
        Assert.Equal("emoji_71", emoji[71].GetComponent<Image>()!.sprite);
        phrases[4].GetComponent<Button>()!.Click();
        Assert.False(chat.chatWindow.ActiveSelf);
        Assert.Equal("CHAT", Text(f.View.ChatButton.Node));
        Assert.True(chat.myChatBubble!.ActiveSelf);
        Assert.Equal("Well played", chat.myChatBubbleText!.GetComponent<Label>()!.text);
        Assert.False(chat.myChatBubbleImage!.ActiveSelf);

        f.View.ChatButton.Click();
        // Opened again, the window shows the same buttons, not a second set.
        Assert.Equal(72, chat.horizontalEmojiView.Children.Count);
        Assert.Equal(phrases.Count, chat.gridView.Children.Count(c => c.Name.StartsWith("Message", StringComparison.Ordinal)));
        // The list taken at the first opening still works because the window keeps its buttons.
        // The bubble shows either text or picture, so the emoji must hide the text left by the
        // phrase before it.
        emoji[13].GetComponent<Button>()!.Click();
        Assert.True(chat.myChatBubbleImage.ActiveSelf);
        Assert.False(chat.myChatBubbleText.ActiveSelf);
        Assert.Equal("emoji_13", chat.myChatBubbleImage.GetComponent<Image>()!.sprite);
        chat.SendMessageEvent("Hi");
        Assert.False(chat.myChatBubbleImage.ActiveSelf);
        Assert.True(chat.myChatBubbleText.ActiveSelf);
        Assert.Equal("Hi", chat.myChatBubbleText.GetComponent<Label>()!.text);
        Assert.Equal(coins - 0, StoredUserData.coins);
        Assert.All(new[] { 1, 2, 3 }, s => Assert.False(f.Gui.PlayersChatBubbles[s].ActiveSelf));

        // The same button opens and closes the window, so two clicks end with it closed and the
        // label back to "CHAT".
        f.View.ChatButton.Click();
        f.View.ChatButton.Click();
        Assert.False(chat.chatWindow.ActiveSelf);
        Assert.Equal("CHAT", Text(f.View.ChatButton.Node));
    }

    [Fact]
    public void A_player_who_leaves_gets_the_left_look_but_a_placed_player_keeps_its_panel()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        var placed = f.PanelOf(1);
        // A placed player is one whose panel is finished and no longer active; leaving the room
        // afterwards must change neither its look nor its size.
        placed.finished = true;
        placed.Active = false;
        placed.PlayerLeftRoom();
        Assert.False(placed.leftRoomObject!.ActiveSelf);
        Assert.Equal(Vector3.One, placed.MainObject!.Scale);
        // Has to come before the disconnection below, which does play "leave"; checked later, it
        // could not tell the two players apart.
        Assert.DoesNotContain("leave", f.Engine.Audio.Played);

        f.Gui.setPlayerDisconnected(2);
        var left = f.PanelOf(2);
        Assert.False(left.Active);
        Assert.True(left.leftRoomObject!.ActiveSelf);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0f), left.MainObject!.Scale);
        Assert.Equal("", left.Name!.GetComponent<Label>()!.text);
        // Four players were seated and one was disconnected. Marking panel 1 inactive by hand did
        // not lower this count.
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.Contains("leave", f.Engine.Audio.Played);

        // Tapping the avatar of a player who left shows nothing; another player's shows the info.
        f.Gui.PlayersAvatarsButton[2].GetComponent<Button>()!.Click();
        Assert.False(f.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.window!.ActiveSelf);
        f.Gui.PlayersAvatarsButton[3].GetComponent<Button>()!.Click();
        Assert.True(f.Gui.PlayerInfoWindow.GetComponent<PlayerInfoController>()!.window!.ActiveSelf);
        // The local player takes index 0, so player 3 is the third opponent, "_BOT2".
        Assert.Equal("_BOT2", f.Gui.CurrentPlayerID);
    }

    [Fact]
    public void The_finish_window_covers_every_control_of_the_match_and_escape_leaves_it_alone()
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        f.Gui.FinishedGame();
        Assert.True(f.View.FinishWindowShown);

        // Later children are drawn (and hit) over earlier ones.
        var root = f.View.Node;
        // Climbs to the ancestor directly under the root, because sibling indices can be compared
        // only between children of one parent. The node must lie below the root, or the climb runs
        // out of parents.
        Node TopLevel(Node n) => n.Parent == root ? n : TopLevel(n.Parent!);
        var window = f.Gui.GameFinishWindow!;
        var covered = root.GetComponentsInChildren<Button>()
            .Select(b => TopLevel(b.Node))
            .Where(t => t != window && t != f.Gui.PlayerInfoWindow)
            .Distinct().ToList();
        // Assert.All passes on an empty list, so this first makes sure that real controls were
        // collected.
        Assert.Contains(f.View.MenuOpenButton.Node, covered);
        Assert.All(covered, t => Assert.True(t.SiblingIndex < window.SiblingIndex, t.Name + " is drawn over the finish window"));

        // Elsewhere in a match Escape opens the menu; over the finish window it must not.
        f.Engine.Input.Press(Key.Escape);
        f.Engine.Step(0.01f);
        Assert.False(f.View.Menu.IsShown);
    }

    [Fact]
    public void Reconnect_keeps_half_the_stake_as_lost_and_quits()
    {
        using var f = new MatchFixture(["_BOT0"], stake: 101);
        var lost = f.Gm.connectionLost!;
        lost.Reconnect();
        // An odd stake pins down the rounding: half of 101 is kept as 50, not 51.
        Assert.Equal(50, f.Engine.Preferences.GetInt(PreferenceKeys.LoseCoins));
        Assert.True(f.Phone.QuitRequested);
    }

    [Fact]
    public void The_connection_lost_window_shows_at_once_without_network_and_survives_scene_changes()
    {
        using var f = new MatchFixture(["_BOT0"]);
        // The fixture has already loaded the scene once, so the existing window is destroyed
        // first; the load without network then has to produce a new one that is visible at once.
        f.Gm.connectionLost!.destroy();
        f.Phone.Reachability = NetworkReachability.NotReachable;
        f.Engine.Scenes.LoadSceneImmediately(Quorvel.Game.Scenes.GameScene.Name);
        var lost = f.Gm.connectionLost!;
        Assert.True(lost.canvas!.ActiveSelf);
        var dialog = DialogGUIController.instance;
        f.Engine.Scenes.LoadSceneImmediately(Quorvel.Game.Scenes.GameScene.Name);
        // A second load must keep both objects and add no second root, otherwise each scene change
        // would pile up another window.
        Assert.Same(lost, f.Gm.connectionLost);
        Assert.Same(dialog, DialogGUIController.instance);
        Assert.Single(f.Engine.Roots, r => r.Name == "ConnectionLost");
    }

    [Fact]
    public void The_in_game_menu_opens_on_escape_and_leaves_without_counting_or_sending()
    {
        using var f = new MatchFixture(["_BOT0"], account: true);
        f.Engine.Input.Press(Key.Escape);
        f.Engine.Step(0.01f);
        Assert.True(f.View.Menu.IsShown);
        f.View.MenuLeaveButton.Click();
        f.Engine.Step(0.01f);
        // The fixture's default stake of 100 makes leaving a two-step affair, so the confirmation
        // has to be clicked as well.
        f.View.LeaveConfirmButton.Click();
        f.Engine.Step(0.01f);
        Assert.Equal(1, f.MenuLoads);
        Assert.False(f.Engine.Preferences.HasKey(PreferenceKeys.GamesPlayed));
        Assert.Contains("Timeout 3", f.Engine.Log.RecentTexts);
        // The list holds everything sent since the fixture was built, not just what followed the
        // click.
        Assert.Equal(3, f.Requests().Count);
    }

    // One click on LEAVE GAME used to throw the stake away. A match for coins asks first; Escape
    // (or STAY) goes back to the menu, Enter (or LEAVE) leaves. With nothing at stake it leaves at once.
    [Theory]
    [InlineData("coins", true)]
    [InlineData("practice", false)]
    [InlineData("placed", false)]
    public void Leave_game_asks_first_when_the_stake_would_be_lost(string match, bool asks)
    {
        using var f = new MatchFixture(["_BOT0"], stake: 250);
        // Both flags are set after the scene has loaded, so this relies on their being read when
        // the player leaves.
        if (match == "practice") f.Gm.offlineMode = true;
        if (match == "placed") f.Gui.iFinished = true;
        // Presses and releases over two steps, so that the second Escape in this test counts as a
        // new press and not as a key still held.
        void Key1(Key key)
        {
            f.Engine.Input.Press(key);
            f.Engine.Step(0.01f);
            f.Engine.Input.Release(key);
            f.Engine.Step(0.01f);
        }
        Key1(Key.Escape);
        f.View.MenuLeaveButton.Click();
        f.Engine.Step(0.01f);
        if (!asks)
        {
            Assert.Equal(1, f.MenuLoads);
            return;
        }
        var confirm = f.View.Menu.leaveConfirm!;
        Assert.True(confirm.ActiveInHierarchy);
        Assert.Equal(0, f.MenuLoads);
        Assert.Equal("Your stake of 250 coins stays in the pot: leaving now loses it.", f.View.Menu.leaveConfirmText!.text);
        // Two popups are open now, and the keys go to the top one. Escape therefore closes the
        // question alone and leaves the menu showing.
        Assert.Same(confirm.GetComponent<ModalPopup>(), ModalPopup.Top(f.View.Node));

        Key1(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.True(f.View.Menu.IsShown);
        Assert.Equal(0, f.MenuLoads);

        // The question has to be opened again, since the Escape above closed it; this time Enter
        // answers it and the menu scene loads.
        f.View.MenuLeaveButton.Click();
        f.Engine.Step(0.01f);
        Key1(Key.Enter);
        Assert.Equal(1, f.MenuLoads);
    }
}
