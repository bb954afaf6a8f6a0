using System.Collections;
using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The client of the account service. Each operation sends one form-encoded request from a
/// routine of this object and returns at once; replies reach the receivers registered on the
/// static events, on the main thread, in registration order. A request that fails (network or
/// HTTP error status) is logged and produces no callback. Only a coin movement is resent: when no
/// answer came (or a gateway answered that the service is unavailable) it goes again a few times
/// with a growing pause and the same Idempotency-Key, so the service moves the coins at most once
/// and a flaky connection neither loses nor doubles them.
/// </summary>
public sealed class APIClass : Component
{
    /// <summary>The registered client; the first one to come up keeps the place for the whole run.</summary>
    public static APIClass? instance;

    /// <summary>
    /// The account service's base address, ending in "index.php/api/", set by the host before the
    /// start scene is built. Plain http only to a loopback address (see <see cref="ServiceAddress"/>).
    /// </summary>
    public static string BaseUrl = "";

    public enum MoneyType { cr = 0, dr = 1 }

    public enum GameStatus { running = 0, finish = 1 }

    public delegate void LoginResponse(string response);
    public delegate void CoinUpdateResponse(string response);
    public delegate void UserDetailsResponse(string response);
    public delegate void VersionResponse(string response);
    public delegate void PasswordResponse(string response);

    public static event LoginResponse? OnLoginResponse;
    public static event CoinUpdateResponse? OnCoinUpdateResponse;
    public static event UserDetailsResponse? OnUserDetailResponse;
    public static event VersionResponse? OnVersionResponse;
    public static event PasswordResponse? OnPasswordResponse;

    /// <summary>
    /// A request that produced no reply: the endpoint path ("user/login") and the transport's
    /// error text, without the request's fields. The reply receivers above get nothing in that
    /// case; screens that wait for a reply listen here so that they can stop waiting.
    /// </summary>
    public static event Action<string, string>? OnRequestFailed;

    /// <summary>
    /// The registered client, created on a root node of its own that survives scene changes when
    /// none is registered yet. For hosts that want the client before any scene, and for tests.
    /// </summary>
    public static APIClass EnsureCreated(Engine engine)
    {
        if (instance is { IsDestroyed: false } live) return live;
        var node = engine.CreateRoot(nameof(APIClass));
        node.DontDestroyOnLoad();
        return node.AddComponent<APIClass>();
    }

    // Registered on waking rather than at the first frame, so that every start step of the
    // start scene (the version gate asks at once) already finds the client, whatever the
    // order in which the scene adds its objects.
    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            Node.DontDestroyOnLoad();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- operations ----

    public void Login(string email, string password)
    {
        Log.Debug("Email : " + email);
        Run("user/login", Form(("username", email), ("password", password), ("remember", "0")), bearer: false,
            reply => Deliver(OnLoginResponse, r => ((LoginResponse)r)(reply)));
    }

    public void UpdateCoins(string id, string reason, double coins, MoneyType type)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "_id : {0}, _reason : {1}, _coins : {2}, _type : {3}", id, reason, AmountText(coins), type));
        Run("user/CreditDebit",
            Form(("user_id", id), ("paid_for", reason), ("amount", AmountText(coins)), ("type", type.ToString()), ("credited_by", "self")),
            bearer: true, reply => Deliver(OnCoinUpdateResponse, r => ((CoinUpdateResponse)r)(reply)), idempotencyKey: Guid.NewGuid().ToString("N"));
    }

    /// <summary>Sends one field per entry, named by its key, in the order the entries are enumerated.</summary>
    public void UpdateProfile(IEnumerable<KeyValuePair<string, string>> data)
    {
        var form = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in data)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "key : {0}, value : {1}", key, value));
            form.Add(new(key, value));
        }
        Run("user/UpdateProfile", form, bearer: true, LogReply);
    }

    public void UserDetails(string id)
    {
        LogId(id);
        Run("user/SpecificUserDetail", Form(("uid", id)), bearer: true, reply => Deliver(OnUserDetailResponse, r => ((UserDetailsResponse)r)(reply)));
    }

    public void GameHistories(string id, string roomName, double amount, GameStatus status)
    {
        LogId(id);
        Run("user/GamePlay", Form(("user_id", id), ("room_id", roomName), ("amount", AmountText(amount)), ("status", status.ToString())),
            bearer: true, LogReply);
    }

    public void GameHistoriesStatus(string id, string roomName, GameStatus status)
    {
        LogId(id);
        Run("user/GameStatus", Form(("user_id", id), ("room_id", roomName), ("status", status.ToString())), bearer: true, LogReply);
    }

    public void CheckVersion() => Run("user/version", null, bearer: false, reply => Deliver(OnVersionResponse, r => ((VersionResponse)r)(reply)));

    /// <summary>
    /// Our service takes a broadcast only from a signed-in player (an open one would let anyone
    /// message every player), so this request carries the bearer token too. The reply is not read.
    /// </summary>
    public void SendNotification(string title, string body)
    {
        Notify.OwnBroadcasts.Remember(title, body, Environment.TickCount64);
        Run("master/notification", Form(("title", title), ("body", body)), bearer: true, null);
    }

    public void ChangePassword(string old, string newPass) =>
        Run("user/ChangePassword", Form(("oldpassword", old), ("password", newPass), ("confirm_password", newPass)),
            bearer: true, reply => Deliver(OnPasswordResponse, r => ((PasswordResponse)r)(reply)));

    // ---- plumbing ----

    /// <summary>An amount as the service reads it: plain decimal digits, no grouping, no exponent (500 → "500").</summary>
    internal static string AmountText(double amount) =>
        amount.ToString("0.###############", CultureInfo.InvariantCulture);

    /// <summary>Forgets every registered receiver (a fresh start of the process, tests).</summary>
    internal static void ClearReceivers()
    {
        OnLoginResponse = null;
        OnCoinUpdateResponse = null;
        OnUserDetailResponse = null;
        OnVersionResponse = null;
        OnPasswordResponse = null;
        OnRequestFailed = null;
    }

    /// <summary>How many receivers are registered on <see cref="OnLoginResponse"/> (tests).</summary>
    internal static int LoginReceiverCount => OnLoginResponse?.GetInvocationList().Length ?? 0;

    private void LogId(string id) => Log.Debug(string.Format(CultureInfo.InvariantCulture, "_id : {0}", id));

    private void LogReply(string reply) => Log.Debug(reply);

    private static List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")).ToList();

    /// <summary>Resends of a coin movement that got no answer, and the pause before the first (doubled each time).</summary>
    internal const int MaxResends = 3;
    internal const float FirstResendPause = 0.5f;

    private void Run(string endpoint, List<KeyValuePair<string, string>>? form, bool bearer, Action<string>? onReply, string? idempotencyKey = null) =>
        StartRoutine(Request(endpoint, form, bearer, onReply, idempotencyKey), endpoint);

    private IEnumerator Request(string endpoint, List<KeyValuePair<string, string>>? form, bool bearer, Action<string>? onReply, string? idempotencyKey)
    {
        var baseUrl = BaseUrl;
        if (!ServiceAddress.IsAllowed(baseUrl, out var refusal))
        {
            Log.Error($"{endpoint} not sent: {refusal}");
            Failed(endpoint, refusal);
            yield break;
        }
        var url = baseUrl + endpoint;
        HttpRequest request;
        for (var resend = 0; ; resend++)
        {
            request = form is null ? HttpRequest.Get(url) : HttpRequest.Post(url, form);
            if (bearer) request.SetHeader("Authorization", "Bearer " + StoredUserData.token);
            if (idempotencyKey is not null) request.SetHeader("Idempotency-Key", idempotencyKey);
            Engine.Send(request);
            yield return request;
            // Without an answer the movement may or may not have been made; the key makes sending it again safe.
            var unanswered = !request.succeeded && request.responseCode is 0 or 502 or 503 or 504;
            if (idempotencyKey is null || !unanswered || resend == MaxResends) break;
            Log.Warning($"{endpoint}: {request.error}; sending again");
            yield return new WaitForSeconds(FirstResendPause * (1 << resend));
        }

        if (!request.succeeded)
        {
            Log.Error($"{endpoint}: {request.error}");
            Failed(endpoint, request.error ?? "no reply");
            yield break;
        }
        onReply?.Invoke(request.text);
    }

    private void Failed(string endpoint, string error)
    {
        if (OnRequestFailed is not { } receivers) return;
        foreach (var receiver in receivers.GetInvocationList())
        {
            try { ((Action<string, string>)receiver)(endpoint, error); }
            catch (Exception ex) { Log.Exception("A request-failure receiver failed", ex); }
        }
    }

    // Each receiver gets the reply even when an earlier one fails: one screen's fault must not
    // keep the reply from the others (the sign-in controller listens for the whole run).
    private void Deliver(Delegate? receivers, Action<Delegate> call)
    {
        if (receivers is null) return;
        foreach (var receiver in receivers.GetInvocationList())
        {
            try { call(receiver); }
            catch (Exception ex) { Log.Exception($"A {receivers.GetType().Name} receiver failed", ex); }
        }
    }
}
