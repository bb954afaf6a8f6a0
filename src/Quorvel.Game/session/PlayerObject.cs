using Quorvel.Platform;

namespace Quorvel.Game.Session;

/// <summary>One seat of a running match.</summary>
public sealed class PlayerObject
{
    /// <summary>Any identifier containing this marks a computer opponent.</summary>
    public const string BotMarker = "_BOT";

    public string name;
    /// <summary>Avatar picture name; may be empty.</summary>
    public string? avatar;
    public string id;
    public bool isBot;
    public Node? dice;
    public Node[] pawns = [];
    public Node? homeLockObjects;
    public bool canEnterHome;
    public int finishedPawns;
    public Node? timer;
    public int timerMissed;
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    public bool dataAssigned;

    public PlayerObject(string name, string id, string? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isBot = IsBotId(id);
        timerMissed = -1;
    }

    /// <summary>A seat is a computer opponent exactly when its identifier contains "_BOT".</summary>
    public static bool IsBotId(string? id) => id is not null && id.Contains(BotMarker, StringComparison.Ordinal);

    /// <summary>The identifier of the computer opponent in slot 0, 1 or 2.</summary>
    public static string BotId(int slot) => BotMarker + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
