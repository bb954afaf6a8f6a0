/*
 * Lays chips through the wheel screen and checks that four records of a stake stay in step: the
 * per-number labels, the total, the book text that will be sent, and the coins in StoredUserData.
 * Chips take coins from the client at once, and undo and clear give them back. The undo history,
 * betsPlaced, holds "number_amount" entries with the newest first and is kept apart from the book,
 * so the two can differ after a clear. Enter sets how many seconds the round has left, and with it
 * whether betting is open.
 */
using System.Numerics;
using Quorvel.Game.Session;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>Chips, the undo history, clearing and the keys, on the open round of a real service.</summary>
public sealed class WheelBetTests(WheelServiceFixture service) : WheelTestBase(service), IClassFixture<WheelServiceFixture>
{
    // The countdown runs to the round's end; chips stop 20 s before it, which it never said.
    [Fact]
    public void The_screen_says_how_long_chips_are_still_taken_and_when_betting_has_closed()
    {
        // 28 s are left and betting closes at 20, which gives the 8 s expected below.
        Enter(28);
        Pump(() => Controller.roundSerial == 1, 5, "the round");
        Step();
        Assert.Equal("Bets close in 8 s", Controller.betsClose!.text);
        // Just under 21.5 s there are about 1.5 s of betting left, and the text rounds that up to
        // 2.
        Pump(() => Controller.remaining < 21.5, 10, "the last seconds of betting");
        Assert.Equal("Bets close in 2 s", Controller.betsClose.text);
        Pump(() => !GameManager.canBet, 5, "the close");
        Step();
        Assert.Equal(SingleWheelController.BetsClosedText, Controller.betsClose.text);
    }

    /// <summary>
    /// Part seconds round up, so 20.01 still shows 1 s, and exactly 20 counts as closed. The flag
    /// wins over the time: with 25 s left but betting shut, the line says closed.
    /// </summary>
    [Theory]
    [InlineData(28.0, true, "Bets close in 8 s")]
    [InlineData(20.01, true, "Bets close in 1 s")]
    [InlineData(20.0, true, SingleWheelController.BetsClosedText)]
    [InlineData(25.0, false, SingleWheelController.BetsClosedText)]
    public void The_betting_line_counts_whole_seconds_up_to_the_close(double left, bool open, string expected) =>
        Assert.Equal(expected, SingleWheelController.BetsCloseText(left, open));

    [Fact]
    public void Undo_of_the_only_chip_on_a_number_removes_its_object_and_gives_the_chip_back()
    {
        Enter(28);
        var start = StoredUserData.coins;
        Chip(2, 6);
        Chip(10, 4);
        View.UndoButton.Click();

        // The entry for number 4 is gone altogether; one left with amount 0 would still be sent in
        // the book.
        Assert.Equal("""[{"number":6,"amount":2}]""", Controller.BookText);
        Assert.Equal("0", Controller.bettings[4].text);
        Assert.Equal("2", Controller.totalBets!.text);
        Assert.Equal(start - 2, StoredUserData.coins);
        Assert.Equal(SingleWheelController.CoinsText(start - 2), Controller.Balance!.text);
        Assert.Equal(["6_2"], Controller.betsPlaced);
        Assert.Contains("Old Amount : 10", LogLines);
        Assert.Contains("New Amount : 0", LogLines);
    }

    /// <summary>
    /// Clear empties the book and refunds the 7 coins but leaves both history entries. Undo then
    /// finds no stake for the newest one, 2 on number 2, and drops it without a second refund.
    /// </summary>
    [Fact]
    public void Undo_right_after_clear_discards_the_entry_and_changes_nothing_else()
    {
        Enter(28);
        var start = StoredUserData.coins;
        Chip(5, 1);
        Chip(2, 2);
        View.ClearButton.Click();
        Assert.Equal("[]", Controller.BookText);
        Assert.Equal("0", Controller.totalBets!.text);
        Assert.All(Controller.bettings, l => Assert.Equal("0", l.text));
        Assert.Equal(start, StoredUserData.coins);
        Assert.Equal(2, Controller.betsPlaced.Count);

        View.UndoButton.Click();
        Assert.Equal(["1_5"], Controller.betsPlaced);
        Assert.Equal("[]", Controller.BookText);
        Assert.Equal("0", Controller.totalBets.text);
        Assert.Equal(start, StoredUserData.coins);
        // The log line belongs to an undo that changes an amount, so its absence shows that no
        // stake was touched.
        Assert.DoesNotContain(LogLines, l => l.StartsWith("Old Amount", StringComparison.Ordinal));
    }

    [Fact]
    public void Undo_and_clear_do_nothing_once_betting_has_closed()
    {
        // One second of betting is left, enough to lay a chip before the close.
        Enter(21);
        Chip(10, 5);
        var afterChip = StoredUserData.coins;
        Pump(() => !GameManager.canBet, 5, "the close");
        // The bet button is tried as well, so the unchanged 10 below shows that a late chip is
        // refused too.
        View.BetButtons[5].Click();
        View.UndoButton.Click();
        View.ClearButton.Click();
        Assert.Equal("10", Controller.bettings[5].text);
        Assert.Equal("10", Controller.totalBets!.text);
        Assert.Equal(afterChip, StoredUserData.coins);
    }

    /// <summary>
    /// The comparison is strict: a chip of 10 is refused at a balance of exactly 10 and taken at
    /// 10.5, leaving 0.5.
    /// </summary>
    [Theory]
    [InlineData(10.0, false, 10.0)]
    [InlineData(10.5, true, 0.5)]
    [InlineData(9.0, false, 9.0)]
    public void A_chip_is_taken_only_while_the_balance_is_above_its_value(double balance, bool taken, double left)
    {
        Enter(28, signIn: false);
        StoredUserData.coins = balance;
        Chip(10, 0);
        Assert.Equal(left, StoredUserData.coins);
        Assert.Equal(taken ? "10" : "0", Controller.bettings[0].text);
        Assert.Equal(taken ? """[{"number":0,"amount":10}]""" : "[]", Controller.BookText);
    }

    /// <summary>
    /// The second number is the index of the enlarged chip. 7 is no chip's value, so -1 matches no
    /// index and each chip keeps its normal size, though the value is still stored as selected.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(50, 3)]
    [InlineData(2000, 7)]
    [InlineData(7, -1)]
    public void Selecting_a_chip_value_enlarges_that_chip_only(int value, int enlarged)
    {
        Enter(28, signIn: false);
        Controller.SelectBettingNumber(value);
        Assert.Equal(value, GameManager.currentSelectedNumber);
        for (var i = 0; i < Controller.chips.Length; i++)
            Assert.Equal(i == enlarged ? new Vector3(1.25f, 1.25f, 1f) : Vector3.One, Controller.chips[i].Scale);
    }

    /// <summary>
    /// Digit3 lays the selected chip of 2 on number 3, and Right moves the selection to 5. Two Tabs
    /// put the focus on button 1, where Enter lays the 5 that Backspace takes back.
    /// </summary>
    [Fact]
    public void The_keys_lay_chips_choose_chips_take_back_and_leave()
    {
        Enter(28);
        Press(Key.Digit3);
        Assert.Equal("2", Controller.bettings[3].text);
        Press(Key.Right);
        Assert.Equal(5, GameManager.currentSelectedNumber);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.True(View.Keyboard.focusMarker!.ActiveSelf);
        Assert.Equal(View.BetButtons[1].Node.Position, View.Keyboard.focusMarker.Position);
        Press(Key.Enter);
        Assert.Equal("5", Controller.bettings[1].text);
        Press(Key.Backspace);
        Assert.Equal("0", Controller.bettings[1].text);
        Press(Key.Left);
        // The second Left finds the lowest chip already selected and stays on 2.
        Press(Key.Left);
        Assert.Equal(2, GameManager.currentSelectedNumber);
        Press(Key.Escape);
        Assert.True(Phone.QuitRequested);
    }

    private void Press(Key key)
    {
        Engine.Input.Press(key);
        // A step of zero seconds lets the engine handle the key without moving the round's clock.
        // The release comes after it, so the same key can be pressed again as a new press.
        Engine.Step(0);
        Engine.Input.Release(key);
    }
}
