/*
 * Plays rounds through the wheel screen and compares what the controller shows, what the service
 * received and what both sides hold in coins. Enter begins with a chosen number of seconds left,
 * Chip lays a stake, Pump steps until a condition holds, and PlayToPayout carries the round to its
 * payout. Transport.Fault and Transport.LoseReply come between client and service to fail a
 * request or drop an answer. Tests wait on roundSerial, which rises with each round fetched, and
 * on resultRound, which stays -1 while no result was taken. GameManager and StoredUserData are
 * static, so these tests must not run in parallel.
 */
using System.Globalization;
using Quorvel.Game.Art;
using Quorvel.Game.Session;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>
/// Whole rounds against the real service (30-second rounds): what it receives at the close, what
/// the wheel lands on, what is paid, and that the service's balance and the client's agree.
/// </summary>
///   round of 30 s:  |-- open (chips) --|20 close: debit + book|15..10 result asked|spin ~6 s|10 s result|next
public sealed class WheelRoundTests(WheelServiceFixture service) : WheelTestBase(service), IClassFixture<WheelServiceFixture>
{
    /// <summary>
    /// The three endpoints are matched against the end of a request's URL when a test sets up a
    /// fault.
    /// </summary>
    private const string Session = SingleWheelController.SessionEndpoint;
    private const string PlaceBet = SingleWheelController.PlaceBetEndpoint;
    private const string Result = SingleWheelController.ResultEndpoint;

    [Fact]
    public void A_round_without_chips_sends_an_empty_book_with_the_wheel_headers_and_no_debit()
    {
        Enter(25);
        var before = StoredUserData.coins;
        PlayToPayout();
        // A little more time, so that a request sent late would still be recorded before the
        // counts are checked.
        Run(0.1);

        // A total of zero brings no debit, yet the book still goes out, as "[]".
        Assert.Empty(Received("CreditDebit"));
        var book = Assert.Single(Received(PlaceBet));
        Assert.Equal("POST", book.Method);
        // Compared as a sequence, so the order of the form fields is checked along with their
        // names.
        Assert.Equal(["session_id", "user_id", "json"], book.Form.Select(f => f.Key));
        Assert.Equal("[]", Field(book, "json"));
        Assert.Equal(StoredUserData.id.ToString(CultureInfo.InvariantCulture), Field(book, "user_id"));
        Assert.Equal(((long)GameManager.session_id).ToString(CultureInfo.InvariantCulture), Field(book, "session_id"));
        Assert.Null(book.Header("Transfer-Encoding"));
        foreach (var r in Received(Session).Concat(Received(PlaceBet)).Concat(Received(Result)))
        {
            Assert.Equal("application/json", r.Header("Accept"));
            Assert.Equal("runscope/0.1", r.Header("User-Agent"));
            Assert.Equal("Bearer " + StoredUserData.token, r.Header("Authorization"));
        }
        Assert.Equal("GET", Received(Session)[0].Method);
        Assert.Equal("GET", Received(Result)[0].Method);

        Assert.Equal("0", Controller.winning!.text);
        Assert.Equal(ArtNames.WinningNumberMarker, Controller.bettingsNumber[GameManager.winning_number].sprite);
        Assert.Equal(before, StoredUserData.coins);
        Assert.Equal(ServiceBalance(), StoredUserData.coins);
    }

    /// <summary>
    /// Changing a number's stake moves its entry to the end. Number 3 holds 5 + 5 + 10 = 20 and
    /// stands first; one more chip of 5 makes it 25 and puts it behind number 8.
    /// </summary>
    [Fact]
    public void The_book_keeps_one_object_per_number_in_order_of_last_change_and_goes_out_as_it_stands_at_the_close()
    {
        Enter(28);
        var start = StoredUserData.coins;
        Chip(5, 3);
        Chip(5, 3);
        Chip(10, 3);
        Chip(2, 8);
        Assert.Equal("""[{"number":3,"amount":20},{"number":8,"amount":2}]""", Controller.BookText);
        Chip(5, 3);
        const string book = """[{"number":8,"amount":2},{"number":3,"amount":25}]""";
        Assert.Equal(book, Controller.BookText);
        Assert.Equal("27", Controller.totalBets!.text);
        Assert.Equal("25", Controller.bettings[3].text);
        Assert.Equal("2", Controller.bettings[8].text);
        Assert.Equal(start - 27, StoredUserData.coins);
        Assert.Equal(SingleWheelController.CoinsText(start - 27), Controller.Balance!.text);
        // The history keeps each chip as its own entry, newest first, while the book adds them up
        // per number.
        Assert.Equal(["3_5", "8_2", "3_10", "3_5", "3_5"], Controller.betsPlaced);

        PlayToPayout();
        Assert.Equal(book, Field(Assert.Single(Received(PlaceBet)), "json"));
        // The whole book is debited in one request, 25 + 2 = 27, not one per chip.
        var debit = Assert.Single(Received("CreditDebit"), r => Field(r, "type") == "dr");
        Assert.Equal("Placed Bet in wheel game", Field(debit, "paid_for"));
        Assert.Equal("27", Field(debit, "amount"));
        var stake = GameManager.winning_number switch { 3 => 25, 8 => 2, _ => 0 };
        // Integer division cuts the fifth: a stake of 25 pays 225 - 45 = 180, and a stake of 2
        // pays 18 - 3 = 15, since 18 / 5 gives 3. Any other number pays nothing.
        var payout = 9 * stake - 9 * stake / 5;
        Assert.Equal(payout.ToString(CultureInfo.InvariantCulture), Controller.winning!.text);
        Assert.Equal(start - 27 + payout, StoredUserData.coins);
        Run(0.1);
        Assert.Equal(ServiceBalance(), StoredUserData.coins);
    }

    // The service's seed is read from its database once the round exists, so the test knows the
    // number before it bets; the fairness rule gives it.
    [Theory]
    [InlineData(true, 51)]
    [InlineData(false, 0)]
    public void The_stake_on_the_drawn_number_pays_nine_times_less_a_fifth_and_none_pays_nothing(bool onTheWinner, int payout)
    {
        Enter(28);
        // session_id names the round only once the session reply is in, and the seed is looked up
        // by that id.
        Pump(() => Controller.roundSerial == 1, 5, "the round");
        var seed = Service.SeedOf((long)GameManager.session_id);
        Assert.NotNull(seed);
        // The second argument is the number of sectors, so the drawn number lies between 0 and 9.
        var drawn = DrawnNumber(seed!, 10);
        var target = onTheWinner ? drawn : (drawn + 1) % 10;
        var start = StoredUserData.coins;
        Chip(5, target);
        Chip(2, target);
        // Five places from the drawn number, this chip can fall neither on it nor on the target
        // next to it. It is lost in both cases, which shows that only the stake on the drawn
        // number is paid.
        Chip(50, (drawn + 5) % 10);

        PlayToPayout();
        Assert.Equal(drawn, GameManager.winning_number);
        Assert.Equal(drawn * 36f + 2520f, View.Wheel.Node.Rotation);
        // The stake on the target is 5 + 2 = 7, and 9 * 7 = 63 less 63 / 5 = 12 leaves 51.
        Assert.Equal(payout.ToString(CultureInfo.InvariantCulture), Controller.winning!.text);
        // 57 is everything laid: 5 + 2 + 50.
        Assert.Equal(start - 57 + payout, StoredUserData.coins);
        // The client adds the payout at once; the credit request needs a moment more to reach the
        // service, and the balances can be compared only after that.
        Run(0.2);
        var credits = Received("CreditDebit").Where(r => Field(r, "type") == "cr").ToList();
        if (onTheWinner)
        {
            var credit = Assert.Single(credits);
            Assert.Equal("Won in Single wheel game", Field(credit, "paid_for"));
            Assert.Equal("51", Field(credit, "amount"));
        }
        else Assert.Empty(credits);
        for (var n = 0; n < 10; n++)
            Assert.Equal(n == drawn ? ArtNames.WinningNumberMarker : ArtNames.NumberMarker, Controller.bettingsNumber[n].sprite);
        Assert.Equal(ServiceBalance(), StoredUserData.coins);

        // After the result has stood for 10 seconds the next round opens.
        Pump(() => Controller.roundSerial == 2, 15, "the next round");
        Assert.True(GameManager.canBet);
        Assert.Equal("0", Controller.winning.text);
        Assert.Equal(SingleWheelController.PlaceBetsText, Controller.bettingStatus!.text);
        Assert.All(Controller.bettingsNumber, m => Assert.Equal(ArtNames.NumberMarker, m.sprite));
    }

    /// <summary>
    /// Betting closes at 20 s and a result is asked for only while more than 10 s are left. Entry
    /// at 19 or 12 s therefore still gets a result, while entry at 8 s is too late for one.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(12, true)]
    [InlineData(8, false)]
    public void Entering_with_20_seconds_or_less_left_closes_betting_on_the_first_frame(double left, bool resultAsked)
    {
        Enter(left);
        Pump(() => Controller.roundSerial == 1, 5, "the round");
        var round = GameManager.session_id;
        // The close is acted on in the frame after the round has arrived, so one step is needed
        // before canBet is read.
        Step();
        Assert.False(GameManager.canBet);
        Assert.Equal(SingleWheelController.NoMoreBetsText, Controller.bettingStatus!.text);
        Run(0.1);
        // The close sends the empty book even though betting was never open for this round.
        Assert.Equal("[]", Field(Assert.Single(Received(PlaceBet)), "json"));
        Assert.Empty(Received("CreditDebit"));

        // Too late for the result: the round ends unresolved and the next one is fetched.
        Pump(() => Controller.roundSerial == 2 || Controller.resultRound == 1, left + 2, "a result or the next round");
        Assert.Equal(resultAsked, Transport.To(Result).Count > 0);
        if (resultAsked) PlayToPayout();
        else
        {
            // The service numbers its rounds one after another, so the next one fetched has the
            // following id.
            Assert.Equal(round + 1, GameManager.session_id);
            Assert.True(GameManager.canBet);
            Assert.Contains("The round ended without a result; fetching the next round", LogLines);
        }
    }

    /// <summary>
    /// With 12 s left the service has already closed this round's books, so each attempt is
    /// refused. The client keeps the chip's 10 coins off its balance until it takes the service's
    /// balance.
    /// </summary>
    [Fact]
    public void A_book_the_service_refuses_is_resent_a_few_times_apart_then_the_player_is_told_and_the_coins_are_the_services()
    {
        Enter(12);
        var start = StoredUserData.coins;
        // Laid before the round's reply comes: the service closed this round's books at 17 s.
        Chip(10, 4);
        Assert.Equal(start - 10, StoredUserData.coins);
        PlayToPayout();

        var sends = Transport.To(PlaceBet);
        Assert.Equal(SingleWheelController.PlaceBetAttempts, sends.Count);
        // Each gap is checked against the retry wait: a hair below it is allowed for rounding, and
        // up to 0.1 s above it for the reply and the frame.
        for (var i = 1; i < sends.Count; i++)
            Assert.InRange(sends[i].Time - sends[i - 1].Time, SingleWheelController.PlaceBetRetrySeconds - 0.001, SingleWheelController.PlaceBetRetrySeconds + 0.1);
        Assert.All(Received(PlaceBet), r => Assert.Contains("closed", r.ReplyBody, StringComparison.Ordinal));
        Assert.Contains($"The bet book was not taken after {SingleWheelController.PlaceBetAttempts} attempts", LogLines);
        Assert.Equal("0", Controller.winning!.text);
        Assert.DoesNotContain(Received("CreditDebit"), r => Field(r, "type") == "cr");

        Pump(() => LogLines.Any(l => l.StartsWith("Balance taken from the wheel service", StringComparison.Ordinal)), 5, "the balance from the service");
        // The stake comes back with the balance fetched from the service, not as a win: no credit
        // request was sent.
        Assert.Equal(start, StoredUserData.coins);
        Assert.Equal(ServiceBalance(), StoredUserData.coins);
    }

    /// <summary>
    /// With 12 the requests fail until 12 s are left and the next one is answered. With 0 each of
    /// them fails, as the time left is above zero throughout, and the asking ends at 10 s.
    /// </summary>
    [Theory]
    [InlineData(12.0, true)]
    [InlineData(0.0, false)]
    public void A_failed_result_request_is_asked_again_on_the_next_frame_only_while_more_than_10_seconds_are_left(double failWhileAbove, bool resolved)
    {
        var sentAt = new List<double>();
        Transport.Fault = r =>
        {
            if (!r.Url.EndsWith(Result, StringComparison.Ordinal)) return null;
            // Noted as each request goes out, so the list holds the time left at every attempt,
            // failed or not.
            sentAt.Add(Controller.remaining);
            return Controller.remaining > failWhileAbove ? FaultyTransport.Unreachable : null;
        };
        Enter(22);
        Pump(() => Controller.resultRound == 1 || Controller.roundSerial == 2, 30, "a result or the next round");

        // Asking starts at 15 s and stops before 10: a request at exactly 10 s would break the
        // lower bound.
        Assert.All(sentAt, left => Assert.InRange(left, 10.0 + 1e-9, 15.0));
        var times = Transport.To(Result).Select(e => e.Time).ToList();
        // At most one frame lies between two requests: unlike the session request, this one has no
        // growing wait.
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0, Frame + 1e-6);
        Assert.Contains(LogLines, l => l.StartsWith("Error downloading: Connection refused", StringComparison.Ordinal));
        if (resolved)
        {
            // The last but one entry is the last failure, within a frame above 12 s; the entry
            // after it is the request that got through.
            Assert.True(sentAt[^2] <= 12.0 + Frame && sentAt[^2] > 12.0, "the last failure came at 12 s");
            Assert.True(sentAt[^1] <= 12.0, "and was followed by another request");
            PlayToPayout();
        }
        else
        {
            Assert.True(sentAt[^1] - 10.0 <= Frame + 1e-6, "the requests went on until 10 s were left, and no further");
            Assert.Equal(2, Controller.roundSerial);
            // No result was taken for round 1, so resultRound still has its starting value.
            Assert.Equal(-1, Controller.resultRound);
            Assert.Contains("The round ended without a result; fetching the next round", LogLines);
        }
    }

    /// <summary>
    /// Each reply fails in its own way: no JSON, a status that is a word or a number instead of a
    /// boolean, a session id that is no number, a plain refusal, and for null no connection at all.
    /// All of them must lead to the same waits.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("""{"status":"yes","data":{"session_id":1,"started_at":"2030-01-01 00:00:00","ended_at":"2031-01-01 00:00:00","current_time":"2030-06-01 00:00:00"}}""")]
    [InlineData("""{"status":1,"data":{"session_id":1,"started_at":"2030-01-01 00:00:00","ended_at":"2031-01-01 00:00:00","current_time":"2030-06-01 00:00:00"}}""")]
    [InlineData("""{"status":true,"data":{"session_id":"soon","started_at":"2030-01-01 00:00:00","ended_at":"2031-01-01 00:00:00","current_time":"2030-06-01 00:00:00"}}""")]
    [InlineData("""{"status":false,"message":"Not now."}""")]
    [InlineData(null)]
    public void A_session_request_that_fails_is_asked_again_after_growing_waits_and_the_screen_says_so(string? reply)
    {
        var failures = 4;
        // The URL is tested first, so only session requests use up the four failures; other
        // traffic leaves the count alone.
        Transport.Fault = r => r.Url.EndsWith(Session, StringComparison.Ordinal) && failures-- > 0
            ? reply is null ? FaultyTransport.Unreachable : FaultyTransport.Body(reply)
            : null;
        Enter(28);
        Pump(() => Transport.To(Session).Count == 4, 10, "four session requests");
        Assert.Equal(SingleWheelController.WaitingForServiceText, Controller.bettingStatus!.text);
        // No failed reply may leave anything behind: there is no session id and no error held in
        // the controller, and betting stays open.
        Assert.Equal(0, GameManager.session_id);
        Assert.Null(Controller.cr);
        Assert.True(GameManager.canBet);

        Pump(() => Controller.roundSerial == 1, 20, "the round");
        var times = Transport.To(Session).Select(e => e.Time).ToList();
        Assert.Equal(5, times.Count);
        // The wait doubles after each failure. The four add up to 7.5 s, so about 20.5 of the 28 s
        // are left when the fifth request succeeds, and betting is still open for the status text
        // checked at the end.
        double[] waits = [0.5, 1, 2, 4];
        // Two frames of slack cover the frame in which the failure is seen and the one in which
        // the next request goes out.
        for (var i = 0; i < waits.Length; i++) Assert.InRange(times[i + 1] - times[i], waits[i], waits[i] + 2 * Frame);
        Assert.Equal(SingleWheelController.PlaceBetsText, Controller.bettingStatus.text);
    }

    /// <summary>
    /// The third reply is well formed, but 10 is no number on a wheel of 0 to 9. The last is valid
    /// JSON with an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"status":"maybe","data":{"winning_number":3,"winning_amount":0}}""")]
    [InlineData("""{"status":true,"data":{"winning_number":"10","winning_amount":0}}""")]
    [InlineData("""[true]""")]
    public void A_result_reply_that_cannot_be_read_spins_nothing_and_moves_no_coins(string reply)
    {
        Transport.Fault = r => r.Url.EndsWith(Result, StringComparison.Ordinal) ? FaultyTransport.Body(reply) : null;
        Enter(25);
        var start = StoredUserData.coins;
        Chip(10, 1);
        Pump(() => Controller.roundSerial == 2, 40, "the next round");

        Assert.Equal(-1, Controller.resultRound);
        // The wheel was never turned: any spin would have left it at 2520 degrees or more.
        Assert.Equal(0f, View.Wheel.Node.Rotation);
        Assert.Equal(0, GameManager.winning_number);
        Assert.DoesNotContain(Received("CreditDebit"), r => Field(r, "type") == "cr");
        // The stake stays off the balance, as without a readable result nothing shows that it won.
        Assert.Equal(start - 10, StoredUserData.coins);
        Assert.Contains(LogLines, l => l == reply);
    }

    /// <summary>
    /// Chips are debited at the service only when betting closes, so leaving earlier is settled in
    /// the client alone by putting the 60 coins back. Without a menu scene to go to, leaving asks
    /// the phone to quit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_while_betting_is_open_gives_the_open_chips_back_and_debits_nothing(bool menuThere)
    {
        if (menuThere) Engine.Scenes.Register(SingleWheelController.MenuScene, e => e.CreateRoot("Menu"));
        Enter(28);
        var start = StoredUserData.coins;
        Chip(50, 2);
        Chip(10, 3);
        Assert.Equal(start - 60, StoredUserData.coins);
        Assert.True(View.ExitButton.Click());
        Step();

        Assert.Equal(start, StoredUserData.coins);
        Assert.False(GameManager.canBet);
        if (menuThere) Assert.Equal(SingleWheelController.MenuScene, Engine.Scenes.ActiveScene);
        else Assert.True(Phone.QuitRequested);
        // A further second shows that leaving also stops the close: no debit or book follows
        // later.
        Run(1);
        Assert.Empty(Received("CreditDebit"));
        Assert.Empty(Received(PlaceBet));
    }

    [Fact]
    public void Leaving_while_the_wheel_turns_onto_a_staked_number_pays_the_round_at_once()
    {
        Engine.Scenes.Register(SingleWheelController.MenuScene, e => e.CreateRoot("Menu"));
        Enter(28);
        Pump(() => Controller.roundSerial == 1, 5, "the round");
        var drawn = DrawnNumber(Service.SeedOf((long)GameManager.session_id)!, 10);
        var start = StoredUserData.coins;
        Chip(10, drawn);
        // While the wheel turns, the result is known but not yet paid out, which is the moment
        // this test needs.
        Pump(() => View.Wheel.spinning, 20, "the spin");
        Assert.True(View.ExitButton.Click());
        Step();
        // The credit has to reach the service although the wheel scene has already given way to
        // the menu.
        Run(0.2);

        Assert.Equal(SingleWheelController.MenuScene, Engine.Scenes.ActiveScene);
        // A stake of 10 pays 90 - 90 / 5 = 72.
        Assert.Equal(start - 10 + 72, StoredUserData.coins);
        Assert.Equal("72", Field(Assert.Single(Received("CreditDebit"), r => Field(r, "type") == "cr"), "amount"));
        Assert.Equal(ServiceBalance(), StoredUserData.coins);
    }

    // The book never arrives (no answer at all), though the stake was debited at the close: the
    // service keeps the stake and pays nothing, and so does the client once it has asked.
    [Fact]
    public void A_book_that_never_reaches_the_service_leaves_the_round_as_the_service_has_it()
    {
        // Only the book is cut off; the debit at the close still gets through, so the service has
        // the stake but no bet.
        Transport.Fault = r => r.Url.EndsWith(PlaceBet, StringComparison.Ordinal) ? FaultyTransport.Unreachable : null;
        Enter(25);
        Pump(() => Controller.roundSerial == 1, 5, "the round");
        var drawn = DrawnNumber(Service.SeedOf((long)GameManager.session_id)!, 10);
        var start = StoredUserData.coins;
        // The chip lies on the drawn number and would pay 72 if its book had arrived, so the "0"
        // below cannot come from a losing bet.
        Chip(10, drawn);
        PlayToPayout();

        Assert.Equal(SingleWheelController.PlaceBetAttempts, Transport.To(PlaceBet).Count);
        Assert.Equal("0", Controller.winning!.text);
        Pump(() => LogLines.Any(l => l.StartsWith("Balance taken from the wheel service", StringComparison.Ordinal)), 5, "the balance from the service");
        Run(0.1);
        Assert.DoesNotContain(Received("CreditDebit"), r => Field(r, "type") == "cr");
        // The stake of 10 is gone on both sides, with no refund and no payout.
        Assert.Equal(start - 10, StoredUserData.coins);
        Assert.Equal(ServiceBalance(), StoredUserData.coins);
    }

    // The book is taken but its answer is lost, so it goes again: the copy carries the first one's
    // key and the service answers it from its record; a refused book goes again as a new request.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_book_sent_again_carries_the_same_idempotency_key_only_when_no_answer_came(bool answerLost)
    {
        var lost = 1;
        // The count drops only for book requests, so exactly the first answer to a book is lost
        // and the second one gets back.
        Transport.LoseReply = r => answerLost && r.Url.EndsWith(PlaceBet, StringComparison.Ordinal) && lost-- > 0;
        // With 25 s left the book goes out at the close and is taken; with 12 s left its time is
        // over and the service refuses it.
        Enter(answerLost ? 25 : 12);
        Chip(10, 4);
        PlayToPayout();
        Run(0.1);

        var books = Received(PlaceBet);
        var keys = books.Select(b => b.Header("Idempotency-Key")).ToList();
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(k)));
        if (answerLost)
        {
            Assert.Equal(2, books.Count);
            Assert.Equal(keys[0], keys[1]);
            // Equal replies show that the copy was answered as the first book was and not refused
            // as a second bet.
            Assert.Equal(books[0].ReplyBody, books[1].ReplyBody);
            Assert.False(Controller.bookRefused);
        }
        else
        {
            Assert.Equal(SingleWheelController.PlaceBetAttempts, books.Count);
            // A refusal is an answer, so the next attempt is a new request: each has a key of its
            // own.
            Assert.Equal(keys.Count, keys.Distinct().Count());
        }
    }
}
