using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Notify;

/// <summary>
/// Push registration: checks that the push channel can be reached, then takes the installation's
/// registration id, subscribes to the game's topic and shows each message that arrives as a
/// desktop notification. A failed check is logged once and the game runs without push messages.
/// Nothing here waits on the main thread.
/// </summary>
public sealed class FirebaseManager : Component
{
    public const string Topic = "pellarix";

    /// <summary>The client; made from the account client's address and the signed-in token when not given.</summary>
    public PushClient? client;

    /// <summary>The outcome of the check: null while it runs.</summary>
    public string? dependencyStatus;

    private bool owned;

    protected override void Start()
    {
        if (client is null)
        {
            var engine = Engine;
            client = new PushClient(() => APIClass.BaseUrl, () => StoredUserData.token, engine.Post);
            owned = true;
        }
        var c = client;
        c.CheckDependenciesAsync().ContinueWith(t => Engine.Post(() => OnDependencies(c, t.Result)), TaskScheduler.Default);
    }

    private void OnDependencies(PushClient c, string status)
    {
        if (IsDestroyed) return;
        dependencyStatus = status;
        if (status != PushClient.Available)
        {
            Log.Error("Push messages are not available: " + status);
            return;
        }
        Log.Debug("dependencyStatus: " + status);
        c.TokenReceived += OnTokenReceived;
        c.MessageReceived += OnMessageReceived;
        c.Register();
    }

    public void OnTokenReceived(object sender, string token)
    {
        // The registration id stays on this machine: not logged, not sent anywhere.
        Log.Debug("Received Registration Token: ");
        client?.Subscribe(Topic);
    }

    public void OnMessageReceived(object sender, PushMessage message)
    {
        Log.Debug("From: " + message.From);
        if (OwnBroadcasts.TakeEcho(message.Title, message.Body, message.From, StoredUserData.name, Environment.TickCount64))
        {
            Log.Debug("Own broadcast, not shown: " + message.Title);
            return;
        }
        Engine.Phone.ShowNotification(message.Title, message.Body);
    }

    protected override void OnDestroy()
    {
        if (client is null) return;
        client.TokenReceived -= OnTokenReceived;
        client.MessageReceived -= OnMessageReceived;
        if (owned) client.Dispose();
    }

    /// <summary>Puts the push registration on an object that lives as long as the program.</summary>
    public static FirebaseManager Install(Engine engine, PushClient? client = null)
    {
        var root = engine.CreateRoot("FirebaseManager");
        root.DontDestroyOnLoad();
        var manager = root.AddComponent<FirebaseManager>();
        manager.client = client;
        return manager;
    }
}
