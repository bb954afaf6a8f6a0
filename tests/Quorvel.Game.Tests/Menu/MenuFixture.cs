using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Menu;

/// <summary>
/// "MenuScene" on a headless engine with the long-lived objects it makes for itself. The match
/// scene is the real one with <c>realMatch</c>, otherwise a stand-in that only records that it
/// was asked for. With <c>apiBase</c> the real account client talks to that address.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const int LocalId = 7;

    public MenuFixture(int seed = 5, bool realMatch = false, string? apiBase = null, double coins = 1000, string name = "Me")
    {
        MatchSimulation.ResetProcessState();
        APIClass.ClearReceivers();
        APIClass.BaseUrl = apiBase ?? "";
        Engine = new Engine(EngineServices.Headless(seed));
        if (apiBase is not null) APIClass.EnsureCreated(Engine);
        StoredUserData.id = LocalId;
        StoredUserData.name = name;
        StoredUserData.coins = coins;
        Engine.Scenes.SceneLoaded += s => Loaded.Add((s, Engine.Time.time));
        MenuScene.Register(Engine);
        if (realMatch) GameScene.Register(Engine);
        else Engine.Scenes.Register(GameScene.Name, _ => { });
        Engine.Scenes.LoadSceneImmediately(MenuScene.Name);
        Engine.Step(1f / 60f);
    }

    public Engine Engine { get; }
    public HeadlessPhone Phone => (HeadlessPhone)Engine.Phone;
    public GameManager Gm => GameManager.Instance!;
    public PlayFabManager Rooms => Gm.playfabManager!;
    /// <summary>The menu as it is now (a return to the menu builds a new one).</summary>
    public MenuSceneView View => Engine.FindComponent<MenuSceneView>() ?? throw new InvalidOperationException("no menu is shown");
    public List<(string Scene, double At)> Loaded { get; } = new();

    public int Loads(string scene) => Loaded.Count(l => l.Scene == scene);

    /// <summary>Game time since the engine began.</summary>
    public double Now => Engine.Time.time;

    public void Run(float seconds, float frame = 0.02f) => Engine.RunFor(seconds, frame);

    public bool RunUntil(Func<bool> condition, float maxSeconds, float frame = 0.02f) => Engine.RunUntil(condition, maxSeconds, frame);

    public void Press(Key key)
    {
        Engine.Input.Press(key);
        Engine.Step(1f / 60f);
        Engine.Input.Release(key);
    }

    public void Dispose()
    {
        foreach (var root in Engine.Roots.ToArray()) root.Destroy();
        MatchSimulation.ResetProcessState();
        APIClass.ClearReceivers();
        APIClass.BaseUrl = "";
        if (Engine.Http is IDisposable http) http.Dispose();
    }
}
