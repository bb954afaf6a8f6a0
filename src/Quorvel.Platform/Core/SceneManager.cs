namespace Quorvel.Platform;

/// <summary>
/// Scenes by name. A scene is a builder that creates the scene's root nodes. Loading takes
/// effect after the current step: every root not marked to survive is destroyed, then the
/// builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Engine>> builders = new();
    private readonly Engine engine;

    internal SceneManager(Engine engine) => this.engine = engine;

    public string? ActiveScene { get; private set; }
    public string? PendingScene { get; private set; }
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Engine> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Requests a scene; the change happens at the end of the current step.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' is not known");
            return;
        }
        PendingScene = name;
    }

    /// <summary>Loads a scene now (only outside a step: at start-up or from a test).</summary>
    public void LoadSceneImmediately(string name)
    {
        PendingScene = name;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (PendingScene is null) return;
        var name = PendingScene;
        PendingScene = null;
        foreach (var root in engine.Roots.ToArray())
            if (!root.SurvivesSceneChange) root.Destroy();
        ActiveScene = name;
        try { builders[name](engine); }
        catch (Exception ex) { engine.Log.Exception($"Scene '{name}' failed to build", ex); }
        SceneLoaded?.Invoke(name);
    }
}
