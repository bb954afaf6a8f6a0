using System.Globalization;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// Starts a match against computer opponents straight away, the way a finished room search
/// would hand it over: the player first, the bots after, the bots' script drawn, then
/// "GameScene". Used by the window's <c>--match</c> option and by the headless simulation.
/// </summary>
public static class MatchLauncher
{
    public const int DefaultStake = 100;
    public const int DefaultBotLevel = 60;

    /// <summary>
    /// Seats the player against <paramref name="players"/> − 1 bots and loads "GameScene". With
    /// <paramref name="quitOnLeave"/>, leaving the match (which asks for "MenuScene") ends the
    /// program through the phone's quit. An <paramref name="offline"/> match sends nothing to
    /// the account service (a practice match when nobody is signed in).
    /// </summary>
    public static GameManager StartBotMatch(Engine engine, int players, GameTableType table, MyGameMode mode,
        int stake = DefaultStake, int? botLevel = null, bool quitOnLeave = true, bool offline = false)
    {
        players = Math.Clamp(players, 2, 4);
        var gm = LongLivedObjects.EnsureSession(engine);
        LongLivedObjects.EnsureCatalogue(engine);

        gm.resetAllData();
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = players;
        gm.mode = mode;
        gm.currentTable = table;
        gm.payoutCoins = stake;
        gm.playerTime = 20f;
        gm.offlineMode = offline;
        if (botLevel is { } level) gm.botLevel = level;
        else if (gm.botLevel == 0 && !Account.StartScriptController.difficultyFromService) gm.botLevel = DefaultBotLevel;

        RoomSeating.FillAtOnce(gm, players, engine.Random, StaticGameVariablesController.instance?.avatars ?? RoomSeating.DefaultAvatars(), engine.Log);

        GameScene.Register(engine);
        if (quitOnLeave) engine.Scenes.Register("MenuScene", e => e.Phone.Quit());
        gm.GameScene = GameScene.Name;
        gm.gameSceneStarted = true;
        if (engine.InStep) engine.Scenes.LoadScene(GameScene.Name);
        else engine.Scenes.LoadSceneImmediately(GameScene.Name);
        return gm;
    }

    /// <summary>Parses the window's option values ("2", "T20", "Master"); null with a message when one is wrong.</summary>
    public static (int Players, GameTableType Table, MyGameMode Mode)? ParseOptions(string? players, string? table, string? mode, out string? error)
    {
        error = null;
        if (!int.TryParse(players ?? "2", NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n is not (2 or 4))
        {
            error = "--match takes 2 or 4";
            return null;
        }
        if (!Enum.TryParse<GameTableType>(table ?? nameof(GameTableType.T10), ignoreCase: false, out var t) || !Enum.IsDefined(t))
        {
            error = "--table takes T10, T20 or One_Day";
            return null;
        }
        if (!Enum.TryParse<MyGameMode>(mode ?? nameof(MyGameMode.Classic), ignoreCase: false, out var m) || !Enum.IsDefined(m))
        {
            error = "--mode takes Classic, Quick or Master";
            return null;
        }
        return (n, t, m);
    }

    /// <summary>The session object, made when none is registered on this engine.</summary>
    internal static GameManager EnsureSession(Engine engine) => LongLivedObjects.EnsureSession(engine);

    /// <summary>The picture tables, made when none is registered on this engine.</summary>
    internal static void EnsureCatalogue(Engine engine) => LongLivedObjects.EnsureCatalogue(engine);
}
