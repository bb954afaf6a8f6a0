using System.Globalization;
using Quorvel.Game.Art;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Makes the picture for a sprite name. Fixed names map to their painters; numbered families
/// (dice_N, avatar_N, emoji_N, place_N, chip_N, wheel_N) are painted for any number in their range.
/// </summary>
public static class ArtFactory
{
    /// <summary>The usual chip values; any other value is painted as well when asked for.</summary>
    public static readonly int[] CommonChips = [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000, 10000];

    private static readonly Dictionary<string, Func<PixelCanvas>> Fixed = BuildFixed();

    private static float boardPixelsPerUnit = 1f;

    /// <summary>
    /// Pixels per board unit of the board picture, set by the window from its size: the board is
    /// painted no finer than the window shows it (1 on a canvas-sized window, at most 2).
    /// </summary>
    public static float BoardPixelsPerUnit
    {
        get => Volatile.Read(ref boardPixelsPerUnit);
        set => Volatile.Write(ref boardPixelsPerUnit, Math.Clamp(MathF.Ceiling(value * 2f) / 2f, 1f, 2f));
    }

    /// <summary>
    /// What a picture is kept under between starts: its name, and for the board, painted at the
    /// window's scale, the scale as well.
    /// </summary>
    public static string CacheKey(string name) =>
        name == ArtNames.Board ? string.Create(CultureInfo.InvariantCulture, $"{name}@{BoardPixelsPerUnit:0.0#}") : name;

    /// <summary>The picture for a name, or null when the name means nothing here.</summary>
    public static PixelCanvas? TryPaint(string name)
    {
        if (Fixed.TryGetValue(name, out var painter)) return painter();
        if (Numbered(name, "dice_", out var d) && d is >= 1 and <= 6) return PiecePainter.Dice(d);
        if (Numbered(name, "avatar_", out var a) && a >= 0 && a < ArtNames.AvatarCount) return FacePainter.Avatar(a);
        if (Numbered(name, "emoji_", out var e) && e >= 0 && e < ArtNames.EmojiCount) return FacePainter.Emoji(e);
        if (Numbered(name, "place_", out var p) && p is >= 1 and <= 4) return PiecePainter.PlaceBadge(p);
        if (Numbered(name, "chip_", out var c) && c > 0) return PiecePainter.Chip(c);
        if (Numbered(name, "wheel_", out var w) && w is >= 1 and <= WheelPainter.MaxNumbers) return WheelPainter.Wheel(w);
        return null;
    }

    private static bool Numbered(string name, string prefix, out int value)
    {
        value = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static Dictionary<string, Func<PixelCanvas>> BuildFixed()
    {
        var map = new Dictionary<string, Func<PixelCanvas>>(StringComparer.Ordinal)
        {
            [ArtNames.Board] = () => BoardPainter.Paint(BoardPixelsPerUnit),
            [ArtNames.Square] = PiecePainter.Square,
            [ArtNames.Highlight] = PiecePainter.Highlight,
            [ArtNames.HomeLock] = PiecePainter.HomeLock,
            [ArtNames.Crown] = PiecePainter.Crown,
            [ArtNames.ClockRing] = PiecePainter.ClockRing,
            [ArtNames.Panel] = PiecePainter.Panel,
            [ArtNames.Button] = PiecePainter.Button,
            [ArtNames.WhitePixel] = PiecePainter.WhitePixel,
            [ArtNames.DiceRolling] = PiecePainter.DiceRolling,
            [ArtNames.DiceArrow] = PiecePainter.DiceArrow,
            [ArtNames.GameBackground] = PiecePainter.GameBackground,
            [ArtNames.MissedTurn] = PiecePainter.MissedTurn,
            [ArtNames.MissedTurnSpent] = PiecePainter.MissedTurnSpent,
            [ArtNames.ChatBubble] = PiecePainter.ChatBubble,
            [ArtNames.PrizeBadge] = PiecePainter.PrizeBadge,
            [ArtNames.LeftRoom] = PiecePainter.LeftRoom,
            [ArtNames.TextField] = SignInPainter.TextField,
            [ArtNames.Spinner] = SignInPainter.Spinner,
            [ArtNames.CaptureBurst] = PiecePainter.CaptureBurst,
            [ArtNames.FocusRing] = PiecePainter.FocusRing,
            [ArtNames.FocusRingRound] = PiecePainter.FocusRingRound,
            [ArtNames.Coin] = MenuPainter.Coin,
            [ArtNames.Gear] = MenuPainter.Gear,
            [ArtNames.Sparkle] = MenuPainter.Sparkle,
            [ArtNames.SwitchOn] = MenuPainter.SwitchOn,
            [ArtNames.SwitchOff] = MenuPainter.SwitchOff,
            [ArtNames.WheelPointer] = PiecePainter.WheelPointer,
            [ArtNames.NumberMarker] = () => WheelPainter.NumberMarker(won: false),
            [ArtNames.WinningNumberMarker] = () => WheelPainter.NumberMarker(won: true),
            [ArtNames.WheelBackground] = WheelPainter.Background,
        };
        for (var seat = 0; seat < ArtNames.Pawns.Length; seat++)
        {
            var s = seat;
            map[ArtNames.Pawns[s]] = () => PiecePainter.Pawn(BoardPainter.SeatColour(s));
            map[ArtNames.PawnsMultiple[s]] = PiecePainter.DoublePawn;
        }
        return map;
    }
}
