using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Game.Tests.Account;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

/// <summary>
/// A match screen on a headless engine, seated from the session exactly as a finished room
/// search leaves it: the local player (id 7) first (or at <c>localAt</c>), then the given opponents. With
/// <c>account</c> the real account client sends every request to a loopback recorder, and
/// <see cref="Requests"/> lists them in the order they were sent. <c>beforeFirstFrame</c> sees the
/// screen as built, before any of its components has started.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public const int LocalId = 7;

    private readonly RecordingTransport? transport;
    private readonly LoopbackRecorder? recorder;

    public MatchFixture(string[] opponents, GameTableType table = GameTableType.One_Day, MyGameMode mode = MyGameMode.Classic,
        int stake = 100, int firstPlayer = 0, bool account = false, int seed = 3, MyGameType? type = null,
        int localAt = 0, bool roomOwner = true, IRandomSource? random = null, Action<GameSceneView>? beforeFirstFrame = null)
    {
        MatchSimulation.ResetProcessState();
        APIClass.ClearReceivers();
        StoredUserData.id = LocalId;
        StoredUserData.name = "Me";
        StoredUserData.coins = 1000;
        if (account)
        {
            recorder = new LoopbackRecorder();
            transport = new RecordingTransport();
            APIClass.BaseUrl = recorder.ApiBase;
        }
        var services = EngineServices.Headless(seed, transport);
        if (random is not null)
            services = new EngineServices { Preferences = services.Preferences, Random = random, Http = services.Http, Phone = services.Phone };
        Engine = new Engine(services);
        if (account) APIClass.EnsureCreated(Engine);
        Phone = (HeadlessPhone)Engine.Phone;

        var gmRoot = Engine.CreateRoot("GameManager");
        Gm = gmRoot.AddComponent<GameManager>();
        Gm.type = type ?? (opponents.Length == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer);
        Gm.requiredPlayers = opponents.Length + 1;
        Gm.currentTable = table;
        Gm.mode = mode;
        Gm.payoutCoins = stake;
        Gm.firstPlayerInGame = firstPlayer;
        Gm.roomOwner = roomOwner;
        Gm.botDelays = [2f, 2.2f, 2.4f];
        Gm.botLevel = 60;
        for (var i = 0; i < opponents.Length; i++)
        {
            Gm.opponentsIDs[i] = opponents[i];
            Gm.opponentsNames[i] = "Opp" + i;
            Gm.opponentsAvatars[i] = "avatar_" + (i + 1);
        }
        Gm.opponentsIDs.Insert(localAt, LocalId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Gm.opponentsNames.Insert(localAt, "Me");
        Gm.opponentsAvatars.Insert(localAt, "avatar_0");

        Engine.Scenes.Register("MenuScene", _ => MenuLoads++);
        GameScene.Register(Engine);
        Engine.Scenes.LoadSceneImmediately(GameScene.Name);
        View = Engine.FindComponent<GameSceneView>()!;
        beforeFirstFrame?.Invoke(View);
        Engine.Step(1f / 60f);
    }

    public Engine Engine { get; }
    /// <summary>The loopback recorder behind the account client (with <c>account</c>); its canned reply can be set.</summary>
    public LoopbackRecorder? Recorder => recorder;
    public HeadlessPhone Phone { get; }
    public GameManager Gm { get; }
    public GameSceneView View { get; }
    public GameGUIController Gui => View.Controller;
    public int MenuLoads { get; private set; }

    public PlayerAvatarController Panel(int seat) => Gui.Players[seat].GetComponent<PlayerAvatarController>()!;
    public PlayerAvatarController PanelOf(int player) => Gui.playerObjects[player].AvatarObject!.GetComponent<PlayerAvatarController>()!;
    public UpdatePlayerTimer Clock(int player) => Gui.playerObjects[player].timer!.GetComponent<UpdatePlayerTimer>()!;

    /// <summary>Waits for the real sockets until every request has been answered, then lists them (endpoint, form).</summary>
    public List<(string Endpoint, List<KeyValuePair<string, string>> Form)> Requests()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Engine.HttpInFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Engine.Step(0.001f);
            Thread.Sleep(1);
        }
        return transport!.Sent.Select(r => (r.Url[recorder!.ApiBase.Length..], r.Form?.ToList() ?? [])).ToList();
    }

    /// <summary>Runs frames until the condition holds, jumping to the next due thing.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 3600)
    {
        var end = Engine.Time.time + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.time > end) return false;
            Engine.StepToNextEvent(1f);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var root in Engine.Roots.ToArray()) root.Destroy();
        MatchSimulation.ResetProcessState();
        APIClass.ClearReceivers();
        APIClass.BaseUrl = "";
        transport?.Dispose();
        recorder?.Dispose();
    }
}
