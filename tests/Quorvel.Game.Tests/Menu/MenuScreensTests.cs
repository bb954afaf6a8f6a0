/*
 * Presses the menu's buttons, switches and keys and checks what the player sees together with the
 * session state behind it. Each test makes its own MenuFixture, whose match scene only records
 * that it was loaded, so a started game shows as an open search or a counted load. Most presses
 * are followed by one engine step so that the screen can react before it is read. Session
 * settings, the profile and the preferences are checked next to the labels, because a screen can
 * look right while the state behind it is wrong. Tests that reload the menu read f.View again,
 * since it looks up the menu that exists at that moment.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Menu;

/// <summary>The menu's screens pressed as a player presses them: configuration, tables, settings, nickname, keys.</summary>
public sealed class MenuScreensTests
{
    /// <summary>
    /// One engine step in seconds, enough for a screen to appear after a press.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Expects a node that carries a label; a missing node or label throws and so fails the test.
    /// </summary>
    private static string Text(Node? node) => node!.GetComponent<Label>()!.text;

    /// <summary>
    /// Opens the configuration through the second table button, which selects the T20 table for two
    /// players. One step is run so that the screen is up when the view is returned.
    /// </summary>
    private static MenuSceneView OpenConfiguration(MenuFixture f)
    {
        f.View.TableTypeButtons[1].Click();
        f.Engine.Step(Frame);
        return f.View;
    }

    [Theory]
    [InlineData("", "50", false)]
    [InlineData("+", "100", true)]
    [InlineData("+++++", "10000", true)]
    [InlineData("++++++", "10000", true)]
    [InlineData("-", "50", false)]
    [InlineData("+++-", "500", true)]
    public void The_stake_steps_through_the_table_and_stops_at_both_ends(string presses, string expected, bool minusUsable)
    {
        // The stakes run from 50 through 100 and 500 up to 5000 and 10000. Five presses reach the
        // top and a sixth changes nothing; three up and one down end at 500, the same as two up.
        using var f = new MenuFixture();
        var view = OpenConfiguration(f);
        foreach (var p in presses) (p == '+' ? view.PlusButton : view.MinusButton).Click();
        Assert.Equal(expected, Text(view.Configuration.bidText));
        // The label and the session's stake are compared with the same value, since the search
        // charges the session's stake and not the text.
        Assert.Equal(int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), f.Gm.payoutCoins);
        // The two ends differ: minus is disabled at the lowest stake, while plus stays usable at
        // the top and its press has no effect.
        Assert.Equal(minusUsable, view.MinusButton.interactable);
        Assert.True(view.PlusButton.interactable);
    }

    [Fact]
    public void The_configuration_opens_at_the_first_stake_and_classic_every_time_and_each_toggle_picks_its_mode()
    {
        using var f = new MenuFixture();
        var view = OpenConfiguration(f);
        Assert.Equal(GameTableType.T20, f.Gm.currentTable);
        Assert.Equal("Two Players", Text(view.Configuration.TitleText));
        Assert.False(view.Configuration.privateRoomJoin!.ActiveSelf);

        MyGameMode[] expected = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
        // The order picks every mode, returns to the first and then picks the last again, so a
        // toggle is also tried after it has been switched off by another.
        foreach (var i in new[] { 1, 2, 0, 2 })
        {
            view.ModeToggles[i].Click();
            Assert.Equal(expected[i], f.Gm.mode);
            // Exactly one toggle may be on; the list of those that are on must hold just the
            // clicked one.
            Assert.Equal([i], Enumerable.Range(0, 3).Where(k => view.ModeToggles[k].isOn));
        }
        // The chosen mode stays chosen when clicked again.
        view.ModeToggles[2].Click();
        Assert.True(view.ModeToggles[2].isOn);
        Assert.Equal(MyGameMode.Master, f.Gm.mode);

        // Four steps up give 5000, a stake far from the first one, so the later reset to 50 cannot
        // be mistaken for a value that never changed.
        for (var k = 0; k < 4; k++) view.PlusButton.Click();
        Assert.Equal(5000, f.Gm.payoutCoins);
        view.CloseConfigurationButton.Click();
        f.Run(0.5f);
        Assert.False(view.Configuration.Node.ActiveSelf);
        // Closing keeps the stake and the mode in the session. It is the next opening that sets
        // them back to 50 and classic.
        Assert.Equal(5000, f.Gm.payoutCoins);
        Assert.Equal(MyGameMode.Master, f.Gm.mode);

        OpenConfiguration(f);
        Assert.Equal("50", Text(view.Configuration.bidText));
        Assert.Equal(50, f.Gm.payoutCoins);
        Assert.Equal(MyGameMode.Classic, f.Gm.mode);
        Assert.True(view.ModeToggles[0].isOn);
        // Handlers never pile up: one change, one handler.
        view.ModeToggles[1].Click();
        Assert.Equal(MyGameMode.Quick, f.Gm.mode);

        // An index the menu does not know shows the screen and leaves the choice alone.
        view.Configuration.HideThisScreen();
        // The table and player count are set to values the earlier opening did not choose, so a
        // change made by the unknown index would be seen.
        f.Gm.currentTable = GameTableType.One_Day;
        f.Gm.type = MyGameType.FourPlayer;
        view.Menu.ShowGameConfiguration(3);
        Assert.True(view.Configuration.Node.ActiveSelf);
        Assert.Equal(GameTableType.One_Day, f.Gm.currentTable);
        Assert.Equal(MyGameType.FourPlayer, f.Gm.type);
    }

    [Theory]
    [InlineData(500, 2, true)]
    [InlineData(500, 3, false)]
    [InlineData(499, 2, false)]
    public void The_search_starts_only_when_the_balance_covers_the_stake(double coins, int plusPresses, bool starts)
    {
        // Two presses make the stake 500. A balance of 500 just covers it, 499 is one coin short,
        // and a third press raises the stake above 500.
        using var f = new MenuFixture(coins: coins);
        var view = OpenConfiguration(f);
        for (var i = 0; i < plusPresses; i++) view.PlusButton.Click();
        view.PlayButton.Click();
        // Just one of the two may show: the search when the balance is enough, the dialog when it
        // is not.
        Assert.Equal(starts, view.Matching.matchPlayersCanvas!.ActiveSelf);
        Assert.Equal(!starts, view.Dialog.ActiveSelf);
        // When the search opens the count is 1, the local player alone; a refused search must
        // leave it at 0.
        Assert.Equal(starts ? 1 : 0, f.Gm.currentPlayersCount);
        if (!starts)
            Assert.Equal(NotEnoughCoinsText.Text(f.Gm.payoutCoins, coins), view.Dialog.GetComponent<NotEnoughCoinsText>()!.label!.text);
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 100, false)]
    public void A_table_button_checks_the_balance_before_its_search(double coins, int fee, bool starts)
    {
        using var f = new MenuFixture(coins: coins);
        f.View.TablesButton.Click();
        f.Engine.Step(Frame);
        // Tables are told apart by fee and by seats together, since tableNumber holds the number
        // of seats and the same fee can appear with another.
        var table = f.View.Tables.First(t => t.fee == fee && t.tableNumber == 2);
        table.GetComponent<Button>()!.Click();
        Assert.Equal(starts, f.View.Matching.matchPlayersCanvas!.ActiveSelf);
        Assert.Equal(!starts, f.View.Dialog.ActiveSelf);
        if (starts) Assert.Equal(fee, f.Gm.payoutCoins);
        // The dialog says the table's fee and the balance, not a stake chosen earlier.
        else Assert.Equal("This stake is 100 coins and your balance is 99. Choose a lower stake.", f.View.Dialog.GetComponent<NotEnoughCoinsText>()!.label!.text);
        // The quick start with a table's fee asks for the same balance.
        f.View.Dialog.SetActive(false);
        // The first attempt is cleared away, both its dialog and its search, so the checks below
        // can see only what the quick start did.
        f.View.Matching.CancelWaitingForPlayer();
        f.Run(0.1f);
        // This entry skips the table button, so it needs the balance check of its own that is
        // tested here.
        f.View.Menu.startQuickGameTableNumer(2, fee);
        Assert.Equal(!starts, f.View.Dialog.ActiveSelf);
        Assert.Equal(starts, f.View.Matching.matchPlayersCanvas!.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_offline_table_seats_bots_at_once_and_loads_the_match_once_even_when_pressed_twice(int seats)
    {
        // A balance of zero shows that an offline table starts without asking for coins.
        using var f = new MenuFixture(coins: 0);
        f.Gm.currentTable = GameTableType.T20;
        f.View.OfflineButton.Click();
        f.Engine.Step(Frame);
        Assert.True(f.View.Menu.offlineCaption!.ActiveSelf);
        // The tabs show the table type the match will be played with.
        var tabs = f.View.Menu.tableTabs!;
        // Three tabs stand for the table types, and T20 is the middle one, so only that tab may
        // have the selected colour.
        Assert.Equal([ChangeStoreTabsColor.OtherColor, tabs.selectedColor, ChangeStoreTabsColor.OtherColor], tabs.tabs.Select(t => t!.GetComponent<Image>()!.color));
        // If both colours were the same, the check above would pass whichever tab was selected.
        Assert.NotEqual(ChangeStoreTabsColor.OtherColor, tabs.selectedColor);
        Assert.False(f.View.Menu.TheMillButton!.ActiveSelf);
        var button = f.View.Tables.First(t => t.tableNumber == seats).GetComponent<Button>()!;
        // Both clicks come before the next engine step, so the second arrives while the first load
        // is still waiting. It must not seat the bots again or load the match twice.
        button.Click();
        button.Click();
        f.Engine.Step(Frame);
        Assert.Equal(1, f.Loads(GameScene.Name));
        Assert.True(f.Gm.offlineMode);
        Assert.Equal(seats, f.Gm.requiredPlayers);
        // The list has four places: the local id, then the bots, then empty strings. Two seats
        // give "7", "_BOT0" and two empty places; four seats give "7" and three bots.
        Assert.Equal(["7", .. Enumerable.Range(0, seats - 1).Select(i => "_BOT" + i), .. Enumerable.Repeat("", 4 - seats)], f.Gm.opponentsIDs);
        Assert.Equal(100, f.Gm.botDelays.Count);
    }

    [Theory]
    [InlineData("configuration")]
    [InlineData("table")]
    [InlineData("wheel")]
    public void Without_any_service_a_game_for_coins_says_the_menu_is_offline_and_starts_nothing(string entry)
    {
        // Availability is static, so it is set before the menu is built and put back in the
        // finally block even when a check fails.
        AccountServiceStatus.Availability = ServiceAvailability.None;
        try
        {
            // The balance covers the stake of 50, so a refusal here can only come from the missing
            // service.
            using var f = new MenuFixture(coins: 1000);
            f.Gm.offlineMode = true;
            // A visit to the practice tables and back leaves the menu offline.
            f.View.OfflineButton.Click();
            f.Engine.Step(Frame);
            f.View.TablesBackButton.Click();
            f.Engine.Step(Frame);
            // Leaving the practice tables would normally end offline mode, but without a service
            // there is nothing to go online to, so it has to stay on.
            Assert.True(f.Gm.offlineMode);

            switch (entry)
            {
                case "configuration":
                    OpenConfiguration(f).PlayButton.Click();
                    break;
                case "table":
                    f.View.TablesButton.Click();
                    f.Engine.Step(Frame);
                    f.Gm.offlineMode = false; // as if the tables were reached for coins
                    f.View.Tables.First(t => t.fee == 50).GetComponent<Button>()!.Click();
                    break;
                default:
                    f.View.WheelButton.Click();
                    break;
            }
            f.Run(0.2f);

            Assert.True(f.View.Notice.ActiveSelf);
            // The notice must name the missing service. The coins dialog stays closed, as it would
            // give the player the wrong reason.
            Assert.Equal(InitMenuScript.NoServiceNotice, f.View.NoticeText.text);
            Assert.False(f.View.Dialog.ActiveSelf);
            Assert.False(f.View.Matching.matchPlayersCanvas!.ActiveSelf);
            // The menu's own load is in the list, so the check is that no other scene was loaded.
            Assert.DoesNotContain(f.Loaded, l => l.Scene != MenuScene.Name);
        }
        finally
        {
            // By now the fixture is already disposed, because its using lies inside the try block.
            AccountServiceStatus.Reset();
        }
    }

    /// <summary>
    /// These preference keys drive the theory below, and each must have its own branch in
    /// SwitchFor.
    /// </summary>
    private static readonly string[] Keys =
        [StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey];

    public static TheoryData<string> SwitchKeys => new(Keys);

    /// <summary>
    /// Maps a key to its switch. The last switch is also the answer for a key that matches no
    /// branch, so a new key without one would silently test the private room switch.
    /// </summary>
    private static Toggle SwitchFor(SettingsWindowController s, string key) =>
        key == StaticStrings.SoundsKey ? s.Sounds! :
        key == StaticStrings.VibrationsKey ? s.Vibrations! :
        key == StaticStrings.NotificationsKey ? s.Notifications! :
        key == StaticStrings.FriendsRequestesKey ? s.FriendsRequests! : s.PrivateRoomRequests!;

    [Theory]
    [MemberData(nameof(SwitchKeys))]
    public void Each_switch_writes_1_when_turned_off_and_0_when_turned_on_and_a_stored_1_opens_it_off(string key)
    {
        using var f = new MenuFixture();
        f.View.SettingsButton.Click();
        f.Engine.Step(Frame);
        var toggle = SwitchFor(f.View.Settings, key);
        Assert.True(toggle.isOn);
        // No stored value counts as on, so a new player has every switch on with nothing written.
        Assert.False(f.Engine.Preferences.HasKey(key));
        Assert.True(toggle.Click());
        // The stored value is the reverse of the switch: 1 means turned off. Reading it as a plain
        // enabled flag would turn the settings round.
        Assert.Equal(1, f.Engine.Preferences.GetInt(key));
        if (key == StaticStrings.SoundsKey) Assert.Equal(0f, f.Engine.Audio.MasterVolume);
        if (key == StaticStrings.NotificationsKey) Assert.Contains("CancelNotification(1)", f.Phone.Calls);
        toggle.Click();
        // Turning the switch on again writes 0 and does not remove the key; only clearing the
        // preferences does that.
        Assert.Equal(0, f.Engine.Preferences.GetInt(key));
        Assert.Equal(1f, f.Engine.Audio.MasterVolume);
        toggle.Click();

        // A new menu reads the stored 1 as off; the menu's start silences the sound too.
        f.View.Menu.switchUser();
        // The 1 is written again after the user switch, so the new menu surely finds a stored
        // value, whatever the switch did to the preferences.
        f.Engine.Preferences.SetInt(key, 1);
        f.Engine.Scenes.LoadSceneImmediately(MenuScene.Name);
        f.Engine.Step(Frame);
        f.View.SettingsButton.Click();
        f.Engine.Step(Frame);
        Assert.False(SwitchFor(f.View.Settings, key).isOn);
        // The volume is read before the switches are checked again and must already be 0 for the
        // sounds key; the other keys leave it at 1.
        Assert.Equal(key == StaticStrings.SoundsKey ? 0f : 1f, f.Engine.Audio.MasterVolume);
        // Every other switch is on: only its own key holds 1.
        foreach (var other in Keys.Where(k => k != key))
            Assert.True(SwitchFor(f.View.Settings, other).isOn);

        // Clearing has to remove the key itself, which brings back the default of on.
        f.View.ClearPreferencesButton.Click();
        Assert.False(f.Engine.Preferences.HasKey(key));
    }

    /// <summary>
    /// The short values are the unusual ones: 5 comes out as "05" while 0 stays "0". Groups are
    /// counted from the right, so 15000 splits into 15 and 000.
    /// </summary>
    [Theory]
    [InlineData(15000, "15 000")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(250, "250")]
    [InlineData(5, "05")]
    [InlineData(0, "0")]
    public void The_balance_label_groups_digits_by_three_with_spaces(double coins, string text) =>
        Assert.Equal(text, UpdateCoinsFrameValue.Format(coins));

    [Fact]
    public void The_menu_balance_follows_the_balance_within_a_fifth_of_a_second()
    {
        using var f = new MenuFixture(coins: 0);
        var label = f.View.BalanceLabel;
        Assert.Equal("0", label.text);
        // A second without a change shows that the repeated refresh leaves the label alone when
        // the balance is the same.
        f.Run(1);
        Assert.Equal("0", label.text);
        StoredUserData.coins = 15000;
        // The balance is written straight to the profile with no signal to the menu, so the label
        // has to find it by itself. The run is just over 0.2 seconds, in small steps so that
        // little time is added by the frames.
        f.Run(0.21f, 0.01f);
        Assert.Equal("15 000", label.text);
    }

    [Theory]
    [InlineData("", "Me", true)]
    [InlineData("Neo", "Neo", false)]
    public void The_nickname_dialog_keeps_the_name_when_the_new_one_is_empty(string typed, string expected, bool tooShort)
    {
        // An empty name is refused: the old one stays, the warning shows and the dialog remains
        // open for another try. "Neo" is saved and closes it.
        using var f = new MenuFixture();
        f.View.NicknameButton.Click();
        f.Engine.Step(Frame);
        f.View.NicknameInput.text = typed;
        f.View.NicknameSaveButton.Click();
        Assert.Equal(expected, StoredUserData.name);
        Assert.Equal(tooShort, f.View.Menu.tooShortText!.ActiveSelf);
        Assert.Equal(tooShort, f.View.Menu.changeDialog!.ActiveSelf);
        // The name in the menu must follow the profile at once, without the menu being built
        // again.
        Assert.Equal(expected, Text(f.View.Menu.playerName));
    }

    [Fact]
    public void Tab_reaches_the_menu_s_buttons_in_order_Enter_presses_the_chosen_one_and_Escape_goes_back()
    {
        using var f = new MenuFixture();
        var keyboard = f.View.Keyboard;
        var target = f.View.TableTypeButtons[2];
        var seen = new List<Component>();
        // The limit of 40 presses ends the loop when the button cannot be reached by Tab; the
        // check after it then fails instead of the test hanging.
        for (var i = 0; i < 40 && keyboard.focused != target; i++)
        {
            f.Press(Key.Tab);
            seen.Add(keyboard.focused!);
        }
        Assert.Same(target, keyboard.focused);
        // No control may come up twice on the way, which would mean the focus went round before
        // reaching the target.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.True(seen.IndexOf(f.View.TableTypeButtons[0]) < seen.IndexOf(f.View.TableTypeButtons[1]));
        Assert.True(keyboard.focusRing!.ActiveSelf);

        f.Press(Key.Enter);
        Assert.True(f.View.Configuration.Node.ActiveSelf);
        // The third table button selects One_Day, so Enter pressed the focused button and not
        // merely the first one.
        Assert.Equal(GameTableType.One_Day, f.Gm.currentTable);
        // In the configuration only its own controls take the keys; Enter there starts the search.
        f.Press(Key.Tab);
        // The first Tab lands on the first mode toggle, so the focus does not carry on among the
        // menu buttons behind the screen.
        Assert.Same(f.View.ModeToggles[0], keyboard.focused);
        f.Press(Key.Escape);
        f.Run(0.5f);
        Assert.False(f.View.Configuration.Node.ActiveSelf);

        f.View.NicknameButton.Click();
        f.Engine.Step(Frame);
        // The dialog opens with its field taking the typing.
        Assert.Same(f.View.NicknameInput, keyboard.focused);
        // The keyboard's focus and the engine's focused input are separate records and must agree,
        // or typed characters would go somewhere else.
        Assert.Same(f.View.NicknameInput, f.Engine.FocusedInput);
        Assert.Equal("Me", f.View.NicknameInput.text);
        // The field opens with the current name, so it is emptied first; otherwise the typed
        // letters would be added to "Me".
        f.View.NicknameInput.text = "";
        foreach (var c in "Ana") f.View.NicknameInput.TypeChar(c);
        // While the dialog is open, Enter saves the name and closes it, the same as pressing its
        // save button.
        f.Press(Key.Enter);
        Assert.Equal("Ana", StoredUserData.name);
        Assert.False(f.View.Menu.changeDialog!.ActiveSelf);
    }

    // Escape was reported as ignored for the first half second after the configuration opened.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    public void Escape_closes_the_configuration_from_its_first_frame_whether_it_was_opened_by_click_or_key(bool byKey, int framesBetween)
    {
        using var f = new MenuFixture();
        if (byKey)
        {
            // The key path tabs to the first table button, with a limit in case it is never
            // focused, and then opens it with Enter as a player would.
            for (var i = 0; i < 40 && f.View.Keyboard.focused != f.View.TableTypeButtons[0]; i++) f.Press(Key.Tab);
            f.Press(Key.Enter);
        }
        else f.View.TableTypeButtons[0].Click();
        // With zero frames after a click, no engine step lies between the opening and Escape. On
        // the key path Press has already run one step of its own.
        for (var i = 0; i < framesBetween; i++) f.Engine.Step(1f / 60f);
        // The screen must be seen open first, or the last check would also pass if it had never
        // opened.
        Assert.True(f.View.Configuration.Node.ActiveSelf);

        // Press runs a single step, and no time is added after it, so the screen has to be closed
        // within that one frame.
        f.Press(Key.Escape);

        Assert.False(f.View.Configuration.Node.ActiveSelf);
    }
}
