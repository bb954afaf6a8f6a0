/*
 * Checks the switch from one scene to another. LoadScene only records the request; at the end of a
 * step the roots not marked to survive are destroyed and the builder registered under the name
 * creates the new ones. The constructor registers two scenes whose probes share one journal and
 * loads "lobby" at once, so each test starts with it active.
 */
namespace Quorvel.Platform.Tests;

public class SceneTests
{
    private readonly Engine engine = TestEngine.Create();
    private readonly List<string> journal = new();

    public SceneTests()
    {
        engine.Scenes.Register("lobby", e =>
        {
            var root = e.CreateRoot("lobby-root");
            root.AddComponent(new Probe { Journal = journal, Tag = "lobby" });
        });
        engine.Scenes.Register("table", e => e.CreateRoot("table-root").AddComponent(new Probe { Journal = journal, Tag = "table" }));
        engine.Scenes.LoadSceneImmediately("lobby");
    }

    [Fact]
    public void LoadScene_during_a_step_takes_effect_after_it_and_the_rest_of_the_step_sees_the_old_scene()
    {
        var loader = engine.CreateRoot("loader");
        var seenLater = new List<string?>();
        // Components update in the order they were added, so the watcher looks for the lobby after
        // the loader has asked for the switch, within the same step.
        new List<Probe> { new() { Tag = "loader" }, new() { Tag = "watcher" } }.ForEach(p => loader.AddComponent(p));
        var probes = loader.GetComponents<Probe>().ToArray();
        probes[0].OnUpdate = _ => engine.Scenes.LoadScene("table");
        probes[1].OnUpdate = _ => seenLater.Add(engine.Find("lobby-root")?.Name);
        var lobby = engine.Find("lobby-root")!.GetComponent<Probe>()!;
        // A call already due when the switch is requested must still run, once, before its
        // component is destroyed.
        lobby.Invoke(nameof(Probe.Ping), 0f);

        engine.Step(0.01f);

        Assert.Equal(["lobby-root"], seenLater);
        Assert.Single(lobby.PingTimes);
        Assert.Equal("table", engine.Scenes.ActiveScene);
        Assert.Null(engine.Find("lobby-root"));
        Assert.NotNull(engine.Find("table-root"));
        Assert.Contains("lobby.OnDestroy", journal);
        Assert.True(lobby.IsDestroyed);
    }

    [Fact]
    public void Roots_marked_DontDestroyOnLoad_survive_and_the_rest_are_destroyed()
    {
        var keeper = engine.CreateRoot("keeper");
        var kept = new Probe { Journal = journal, Tag = "keeper" };
        keeper.CreateChild("deep").AddComponent(kept);
        // The mark is set on a child, yet the whole tree up to its root "keeper" survives.
        keeper.Find("deep")!.DontDestroyOnLoad();
        var loose = new Probe { Journal = journal, Tag = "loose" };
        engine.CreateRoot("loose").AddComponent(loose);

        // Called outside a step, the request still waits for the next one, so the active scene is
        // unchanged on the line below.
        engine.Scenes.LoadScene("table");
        Assert.Equal("lobby", engine.Scenes.ActiveScene);
        engine.Step(0.01f);

        Assert.Equal(["keeper", "table-root"], engine.Roots.Select(r => r.Name));
        Assert.False(kept.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.Contains("loose.OnDestroy", journal);
        Assert.DoesNotContain("keeper.OnDestroy", journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        engine.Scenes.LoadScene("nowhere");
        engine.Step(0.01f);

        Assert.Equal("lobby", engine.Scenes.ActiveScene);
        Assert.NotNull(engine.Find("lobby-root"));
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("nowhere"));
    }
}
