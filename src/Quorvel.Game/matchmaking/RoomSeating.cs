using System.Globalization;
using Quorvel.Game.Art;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Matchmaking;

/// <summary>
/// How a room's seats are filled, shared by every way into a match (the room search, the
/// offline tables, a private room's start, the window's --match shortcut and the simulation):
/// the bots' script, one bot per opponent slot, and the local player put in front of the
/// opponent lists just before the match scene starts.
/// </summary>
public static class RoomSeating
{
    /// <summary>Shown for a player whose display name is empty.</summary>
    public const string UnnamedPlayer = "VRX_Player";

    /// <summary>The avatar table of the long-lived picture tables, or the game's own pictures without them.</summary>
    public static IReadOnlyList<string> AvatarTable() =>
        StaticGameVariablesController.instance is { IsDestroyed: false, avatars.Length: > 0 } c ? c.avatars : DefaultAvatars();

    public static string[] DefaultAvatars() => Enumerable.Range(0, ArtNames.AvatarCount).Select(ArtNames.Avatar).ToArray();

    /// <summary>Draws the bots' move script for this room into the session.</summary>
    public static void DrawScript(GameManager gm, IRandomSource random) => BotOpponents.DrawScriptInto(gm, random, gm.playerTime);

    /// <summary>Seats a bot in opponent slot <paramref name="slot"/>: picture, identifier, name, in that order.</summary>
    public static void SeatBot(GameManager gm, int slot, IRandomSource random, IReadOnlyList<string> pictures, EngineLog log)
    {
        gm.opponentsAvatars[slot] = BotOpponents.DrawAvatar(random, pictures);
        gm.opponentsIDs[slot] = BotOpponents.Identifier(slot);
        gm.opponentsNames[slot] = BotOpponents.DrawName(random);
        log.Debug("Name: " + gm.opponentsNames[slot]);
    }

    /// <summary>
    /// Puts the local player at index 0 of the three opponent lists, so that they hold the
    /// player and then opponent slots 0 to 2.
    /// </summary>
    public static void PutLocalPlayerFirst(GameManager gm, IReadOnlyList<string> pictures, EngineLog log)
    {
        log.Debug("opponentsIDs : " + gm.opponentsIDs.Count);
        log.Debug("opponentsNames : " + gm.opponentsNames.Count);
        log.Debug("opponentsAvatars : " + gm.opponentsAvatars.Count);
        gm.opponentsIDs.Insert(0, StoredUserData.id.ToString(CultureInfo.InvariantCulture));
        gm.opponentsNames.Insert(0, string.IsNullOrEmpty(StoredUserData.name) ? UnnamedPlayer : StoredUserData.name);
        gm.opponentsAvatars.Insert(0, OwnAvatar(pictures));
    }

    /// <summary>
    /// The player's own picture: the table entry named by the profile's avatar index, or the
    /// table's first picture when the index is not a number of the table.
    /// </summary>
    public static string? OwnAvatar(IReadOnlyList<string> pictures) => StoredUserData.AvatarPicture(pictures);

    /// <summary>
    /// A room filled at once, without waits: the script, the player and <paramref name="players"/> − 1
    /// bots, and the player put first. The session is then ready for "GameScene".
    /// </summary>
    public static void FillAtOnce(GameManager gm, int players, IRandomSource random, IReadOnlyList<string> pictures, EngineLog log)
    {
        players = Math.Clamp(players, 2, 4);
        DrawScript(gm, random);
        gm.roomOwner = true;
        gm.currentPlayersCount = players;
        gm.firstPlayerInGame = random.Range(0, 2);
        for (var slot = 0; slot < players - 1; slot++) SeatBot(gm, slot, random, pictures, log);
        PutLocalPlayerFirst(gm, pictures, log);
    }
}
