using Quorvel.Game.Account;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The objects kept across every scene change. The start scene makes them; a scene opened
/// without it (the window's shortcuts, a test) makes whichever is still missing, so it never
/// replaces one that is registered.
/// </summary>
public static class LongLivedObjects
{
    public static GameManager EnsureSession(Engine engine)
    {
        if (GameManager.Instance is { IsDestroyed: false } gm && gm.Engine == engine) return gm;
        GameManager.Instance = null;
        var root = engine.CreateRoot("GameManager");
        return root.AddComponent<GameManager>();
    }

    public static StaticGameVariablesController EnsureCatalogue(Engine engine)
    {
        if (StaticGameVariablesController.instance is { IsDestroyed: false } c && c.Engine == engine) return c;
        StaticGameVariablesController.instance = null;
        var root = engine.CreateRoot("StaticGameVariables");
        var catalogue = root.AddComponent<StaticGameVariablesController>();
        catalogue.avatars = RoomSeating.DefaultAvatars();
        catalogue.emoji = ChatWindowController.DefaultEmoji();
        // Registered at once, so that a screen built in this same call finds it.
        StaticGameVariablesController.instance = catalogue;
        root.DontDestroyOnLoad();
        return catalogue;
    }

    /// <summary>The room manager and the sign-in dialogs, on one persistent node, when the session has none.</summary>
    public static PlayFabManager EnsureRoomManager(Engine engine)
    {
        var gm = EnsureSession(engine);
        if (gm.playfabManager is { IsDestroyed: false } rooms && gm.facebookManager is { IsDestroyed: false }) return rooms;
        var root = engine.CreateRoot("PlayFabManager");
        var manager = gm.playfabManager is { IsDestroyed: false } m ? m : root.AddComponent<PlayFabManager>();
        if (gm.facebookManager is not { IsDestroyed: false }) root.AddComponent<FacebookManager>();
        root.DontDestroyOnLoad();
        return manager;
    }
}
