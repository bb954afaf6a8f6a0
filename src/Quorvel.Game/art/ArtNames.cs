namespace Quorvel.Game.Art;

/// <summary>
/// The names of the pictures the game shows. The window makes each picture from its name; the
/// rules and the tests only ever compare names.
/// </summary>
public static class ArtNames
{
    public const string Board = "board";
    public const string Square = "square";
    public const string Highlight = "pawn_highlight";
    public const string HomeLock = "home_lock";
    public const string Crown = "crown";
    public const string ClockRing = "clock_ring";
    public const string Panel = "panel";
    public const string Button = "button";
    public const string WhitePixel = "white";
    /// <summary>The dice while it rolls, and the arrow asking the local player to roll.</summary>
    public const string DiceRolling = "dice_rolling";
    public const string DiceArrow = "dice_arrow";
    public const string GameBackground = "game_background";
    /// <summary>A missed-turn marker, unspent and spent.</summary>
    public const string MissedTurn = "missed_turn";
    public const string MissedTurnSpent = "missed_turn_spent";
    public const string ChatBubble = "chat_bubble";
    public const string PrizeBadge = "prize_badge";
    public const string LeftRoom = "left_room";
    /// <summary>The box behind a text field, and the loading spinner of the start scene.</summary>
    public const string TextField = "text_field";
    public const string Spinner = "spinner";
    /// <summary>The flash where a pawn was captured.</summary>
    public const string CaptureBurst = "capture_burst";
    /// <summary>The keyboard focus: a bold ring around a button (stretched) or a pawn (round).</summary>
    public const string FocusRing = "focus_ring";
    public const string FocusRingRound = "focus_ring_round";
    public const string Coin = "coin";
    public const string Gear = "gear";
    public const string Sparkle = "sparkle";
    /// <summary>A settings switch, on and off.</summary>
    public const string SwitchOn = "switch_on";
    public const string SwitchOff = "switch_off";

    /// <summary>Pawn pictures in base colour order: yellow, green, red, blue.</summary>
    public static readonly string[] Pawns = ["pawn_yellow", "pawn_green", "pawn_red", "pawn_blue"];
    public static readonly string[] PawnsMultiple = ["pawn_double_yellow", "pawn_double_green", "pawn_double_red", "pawn_double_blue"];

    // The numbered names a match screen asks for by the dozen are made once.
    public static string DiceFace(int value) => Numbered(DiceFaces, value - 1) ?? $"dice_{value}";
    public static string Avatar(int index) => Numbered(Avatars, index) ?? $"avatar_{index}";
    public static string Emoji(int index) => Numbered(Emojis, index) ?? $"emoji_{index}";
    public static string PlaceBadge(int place) => Numbered(PlaceBadges, place - 1) ?? $"place_{place}";
    public static string Chip(int value) => $"chip_{value}";
    /// <summary>The wheel with <paramref name="numbers"/> sectors, number 0 at the pointer when unturned.</summary>
    public static string Wheel(int numbers) => $"wheel_{numbers}";

    public const string WheelPointer = "wheel_pointer";
    /// <summary>A wheel number's marker on its bet button, as it normally is and once the number has won.</summary>
    public const string NumberMarker = "number_marker";
    public const string WinningNumberMarker = "number_marker_won";
    public const string WheelBackground = "wheel_background";

    public const int AvatarCount = 12;
    public const int EmojiCount = 72;

    private static readonly string[] DiceFaces = Names("dice_", 1, 6);
    private static readonly string[] Avatars = Names("avatar_", 0, AvatarCount);
    private static readonly string[] Emojis = Names("emoji_", 0, EmojiCount);
    private static readonly string[] PlaceBadges = Names("place_", 1, 4);

    private static string[] Names(string prefix, int first, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = prefix + (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private static string? Numbered(string[] names, int slot) => (uint)slot < (uint)names.Length ? names[slot] : null;
}
