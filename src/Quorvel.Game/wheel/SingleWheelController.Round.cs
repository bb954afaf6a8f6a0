using System.Collections;
using System.Globalization;
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.House;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>The round on the service: the three requests, the countdown, the payout.</summary>
public sealed partial class SingleWheelController
{
    public const string SessionEndpoint = "SingleWheelCurrentSession";
    public const string PlaceBetEndpoint = "SingleWheelPlaceBet";
    public const string ResultEndpoint = "SingleWheelResult";

    public const double ClosesAt = 20;
    public const double ResultFrom = 15;
    public const double ResultUntil = 10;

    /// <summary>The first wait before a failed session request is asked again; each further failure doubles it, up to <see cref="SessionRetryMaxSeconds"/>.</summary>
    public static float SessionRetryFirstSeconds = 0.5f;
    public static float SessionRetryMaxSeconds = 8f;
    /// <summary>A book the service refused is sent this many times in all, <see cref="PlaceBetRetrySeconds"/> apart.</summary>
    public static int PlaceBetAttempts = 4;
    public static float PlaceBetRetrySeconds = 1f;

    /// <summary>The countdown of this screen's current round; it counts up with every session reply taken.</summary>
    public int roundSerial;
    /// <summary>The countdown whose result has arrived (and whose wheel has been spun).</summary>
    public int resultRound = -1;
    /// <summary>The service never took this round's book: its chips are as the service recorded them.</summary>
    public bool bookRefused;
    /// <summary>The round just resolved has been paid.</summary>
    public bool paidOut;
    /// <summary>Seconds left in the running countdown, as last counted.</summary>
    public double remaining;
    /// <summary>The session request is failing and being asked again.</summary>
    public bool waitingForService;

    private Routine? sessionRequest;
    private bool awaitingServiceBalance;

    /// <summary>Starts <see cref="GetCurrentSession"/>, replacing one that is still asking.</summary>
    public void StartSessionRequest()
    {
        sessionRequest?.Stop();
        sessionRequest = StartRoutine(GetCurrentSession(), SessionEndpoint);
    }

    /// <summary>
    /// Fetches the current round and starts its countdown. A request that fails, answers false or
    /// cannot be read is asked again after a wait that grows with each failure, and the status
    /// line says the screen is waiting for the service.
    /// </summary>
    public IEnumerator GetCurrentSession()
    {
        var wait = SessionRetryFirstSeconds;
        while (true)
        {
            // Before the player is signed in there is nothing to ask with; the screen just waits.
            var signedIn = StoredUserData.token.Length > 0;
            var request = signedIn ? Request(SessionEndpoint, null) : null;
            if (request is not null)
            {
                yield return request;
                if (TakeSession(request)) yield break;
            }
            if (!waitingForService) Log.Warning(signedIn ? "The wheel service did not give the current round; asking again" : "Not signed in yet: the wheel waits");
            waitingForService = true;
            SetStatus(WaitingForServiceText);
            yield return new WaitForSeconds(wait);
            wait = Math.Min(wait * 2, SessionRetryMaxSeconds);
        }
    }

    private bool TakeSession(HttpRequest request)
    {
        var reply = Answer(request);
        if (reply is not { } r) return false;
        var data = r["data"];
        if (!WheelReply.TryNumber(data["session_id"], out var id)
            || !WheelReply.TryTime(data["started_at"], out var started)
            || !WheelReply.TryTime(data["ended_at"], out var ended)
            || !WheelReply.TryTime(data["current_time"], out var now))
        {
            Log.Warning("The wheel service's round could not be read");
            return false;
        }
        var left = (ended - now).TotalSeconds;
        // A round the service still calls current but whose end has passed: the next one is asked
        // for shortly instead of counting down nothing over and over.
        if (left <= 0) return false;
        if (data["number_count"] is { Exists: true } count && WheelReply.TryNumber(count, out var n) && (int)n != bettings.Length)
            Log.Warning($"The wheel service has {(int)n} numbers and this wheel {bettings.Length}; they must be set alike (Wheel:NumberCount)");

        GameManager.session_id = id;
        if (waitingForService && GameManager.canBet) SetStatus(PlaceBetsText);
        waitingForService = false;
        cr?.Stop();
        roundSerial++;
        cr = StartRoutine(StartTimer(left, (ended - started).TotalSeconds), "StartTimer");
        WriteBalance();
        SendJoinNotification();
        return true;
    }

    /// <summary>The countdown of one round; <paramref name="total"/> is not used.</summary>
    public IEnumerator StartTimer(double remaingSeconds_, double total)
    {
        var round = roundSerial;
        remaining = remaingSeconds_;
        while (remaining > 0)
        {
            remaining -= Time.deltaTime;
            if (remaining <= ClosesAt && GameManager.canBet) CloseBetting(round);
            if (remaining <= ResultFrom && remaining > ResultUntil && !GameManager.gotResult)
            {
                GameManager.gotResult = true;
                StartRoutine(GetResult(round), ResultEndpoint);
            }
            if (timer is not null) timer.text = CountdownText(remaining);
            if (betsClose is not null) betsClose.text = BetsCloseText(remaining, GameManager.canBet);
            yield return null;
        }
        yield return null;
        // The round ended without its number (entered too late, or every result request failed):
        // the next round is fetched now rather than never.
        if (round == roundSerial && resultRound != round)
        {
            Log.Info("The round ended without a result; fetching the next round");
            if (bookRefused) SyncBalanceWithService();
            ResetBets();
            StartSessionRequest();
        }
    }

    /// <summary>
    /// The line under the countdown: the countdown runs to the round's end, but chips are taken
    /// only until <see cref="ClosesAt"/> seconds before it, which a player cannot tell from it.
    /// </summary>
    public static string BetsCloseText(double seconds, bool open) =>
        open && seconds > ClosesAt
            ? string.Format(CultureInfo.InvariantCulture, "Bets close in {0} s", (long)Math.Ceiling(seconds - ClosesAt))
            : BetsClosedText;

    public const string BetsClosedText = "Bets closed";

    /// <summary>"00:02:05" for 125.7 seconds: hours, minutes and whole seconds.</summary>
    public static string CountdownText(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", whole / 3600, whole / 60 % 60, whole % 60);
    }

    private void CloseBetting(int round)
    {
        GameManager.canBet = false;
        if (totalBets is not null && totalBets.text != "0")
        {
            if (APIClass.instance is { IsDestroyed: false } api)
                api.UpdateCoins(StoredUserData.id.ToString(CultureInfo.InvariantCulture), PlacedBetReason, GetInt(totalBets), APIClass.MoneyType.dr);
            else Log.Error("No account client: the round's stake was not debited");
        }
        StartRoutine(Betting(round), PlaceBetEndpoint);
        SetStatus(NoMoreBetsText);
    }

    /// <summary>
    /// Sends the round's bet book. A refusal (or no answer) is sent again a few times, a moment
    /// apart; if the service never takes it, the player is told and the round is settled as the
    /// service recorded it.
    /// </summary>
    public IEnumerator Betting() => Betting(roundSerial);

    private IEnumerator Betting(int round)
    {
        // A book sent again after getting no answer may already have been booked: it carries the
        // same key, so the service answers as it did the first time instead of booking it twice.
        // After an answer (a refusal) the next attempt is a new request with a key of its own.
        var key = NewBookKey();
        for (var attempt = 1; ; attempt++)
        {
            var form = new List<KeyValuePair<string, string>>
            {
                new("session_id", GameManager.session_id.ToString(CultureInfo.InvariantCulture)),
                new("user_id", StoredUserData.id.ToString(CultureInfo.InvariantCulture)),
                new("json", jsonArr.ToJsonString()),
            };
            var request = Request(PlaceBetEndpoint, form, key);
            if (request is not null)
            {
                yield return request;
                if (Answer(request) is not null) yield break;
                if (!Unanswered(request)) key = NewBookKey();
            }
            if (round != roundSerial) yield break;
            if (attempt >= PlaceBetAttempts)
            {
                Log.Error($"The bet book was not taken after {attempt} attempts");
                bookRefused = true;
                SetStatus(BetsNotTakenText);
                yield break;
            }
            yield return new WaitForSeconds(PlaceBetRetrySeconds);
            if (round != roundSerial) yield break;
        }
    }

    /// <summary>Fetches the drawn number and spins the wheel onto it.</summary>
    public IEnumerator GetResult() => GetResult(roundSerial);

    private IEnumerator GetResult(int round)
    {
        var request = Request(ResultEndpoint, null);
        if (request is null)
        {
            GameManager.gotResult = false;
            yield break;
        }
        yield return request;
        // A reply for a round that is over by now belongs to no wheel.
        if (round != roundSerial) yield break;
        var reply = Answer(request);
        var data = reply?["data"] ?? default;
        if (reply is null || !WheelReply.TryNumber(data["winning_number"], out var number) || number != Math.Floor(number)
            || number < 0 || number >= bettings.Length || !WheelReply.TryNumber(data["winning_amount"], out var amount))
        {
            if (reply is not null) Log.Warning("The wheel service's result could not be read");
            GameManager.gotResult = false;
            yield break;
        }
        GameManager.winning_amount = (int)amount;
        GameManager.winning_number = (int)number;
        resultRound = round;
        wheelScript?.roll(GameManager.winning_number);
    }

    /// <summary>Pays the round once the wheel has stopped on <paramref name="number"/>.</summary>
    public void PayOut(int number)
    {
        if (paidOut) return;
        paidOut = true;
        var s = number >= 0 && number < bettings.Length ? GetInt(bettings[number]) : 0;
        if (bookRefused && s != 0)
        {
            // The service has no bets of this round, so it pays nothing for them either.
            Log.Info("No payout: the service did not take this round's bets");
            s = 0;
        }
        var payout = (int)HouseRules.WheelPayout(s, HouseRules.WheelMultiplier, GameManager.commision);
        SetInt(winning, payout);
        StoredUserData.coins += payout;
        if (s != 0)
        {
            if (APIClass.instance is { IsDestroyed: false } api)
                api.UpdateCoins(StoredUserData.id.ToString(CultureInfo.InvariantCulture), WonReason, payout, APIClass.MoneyType.cr);
            else Log.Error("No account client: the win was not credited");
            winSound?.Play();
        }
        if (number >= 0 && number < bettingsNumber.Length) bettingsNumber[number].sprite = wheelScript?.winningNumber ?? normalSprite;
        WriteBalance();
        SetStatus(payout > 0
            ? string.Format(CultureInfo.InvariantCulture, "Number {0} wins! You won {1}.", number, payout)
            : string.Format(CultureInfo.InvariantCulture, "Number {0} wins.", number));
        if (bookRefused) SyncBalanceWithService();
    }

    // ---- plumbing ----

    /// <summary>A wheel request with its headers, sent; null (logged) when there is no usable service address.</summary>
    private static string NewBookKey() => Guid.NewGuid().ToString("N");

    /// <summary>No answer came (or a gateway said the service is away): the request may or may not have been carried out.</summary>
    private static bool Unanswered(HttpRequest request) => !request.succeeded && request.responseCode is 0 or 502 or 503 or 504;

    private HttpRequest? Request(string endpoint, List<KeyValuePair<string, string>>? form, string? idempotencyKey = null)
    {
        var api = APIClass.BaseUrl;
        if (!ServiceAddress.IsAllowed(api, out var reason))
        {
            Log.Error("Error downloading: " + reason);
            return null;
        }
        BaseURL = api + "user/";
        var url = BaseURL + endpoint;
        var request = form is null ? HttpRequest.Get(url) : HttpRequest.Post(url, form);
        request.SetHeader("Accept", "application/json")
            .SetHeader("User-Agent", "runscope/0.1")
            .SetHeader("Authorization", "Bearer " + StoredUserData.token);
        if (idempotencyKey is not null) request.SetHeader("Idempotency-Key", idempotencyKey);
        return Engine.Send(request);
    }

    /// <summary>The reply when it succeeded with "status" true; null otherwise (each failure logged).</summary>
    private JsonValue? Answer(HttpRequest request)
    {
        Log.Debug(request.text);
        if (!request.succeeded)
        {
            Log.Error("Error downloading: " + request.error);
            return null;
        }
        switch (WheelReply.Read(request.text, out var reply))
        {
            case WheelReply.Outcome.True: return reply;
            case WheelReply.Outcome.False: return null;
            default:
                Log.Warning("The wheel service's reply is not one it would give; it is ignored");
                return null;
        }
    }

    // Asks the service for the balance it holds; the reply replaces the local one (less any chips
    // of a round still open, which the service has not been told of).
    private void SyncBalanceWithService()
    {
        if (APIClass.instance is not { IsDestroyed: false } api) return;
        awaitingServiceBalance = true;
        api.UserDetails(StoredUserData.id.ToString(CultureInfo.InvariantCulture));
    }

    private void OnServiceBalance(string response)
    {
        if (!awaitingServiceBalance || IsDestroyed) return;
        if (WheelReply.Read(response, out var reply) != WheelReply.Outcome.True || !WheelReply.TryNumber(reply["coins"], out var coins)) return;
        awaitingServiceBalance = false;
        StoredUserData.coins = coins - (GameManager.canBet ? GetInt(totalBets) : 0);
        WriteBalance();
        Log.Info("Balance taken from the wheel service: " + CoinsText(StoredUserData.coins));
    }
}
