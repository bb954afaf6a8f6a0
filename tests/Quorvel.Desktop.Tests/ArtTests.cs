/*
 * Checks the pictures and sounds that the program makes in code. The board test samples single
 * points of one painted board and compares them with the colours that BoardLayout's geometry calls
 * for. The other tests go through the names and indexes of the art and sound factories, looking
 * for missing, blank or repeated results, and check the colour of transparent edges and the short
 * texts on chips.
 */
using System.Numerics;
using Quorvel.Desktop.Art;
using Quorvel.Desktop.Audio;
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;

namespace Quorvel.Desktop.Tests;

public class ArtTests
{
    /// <summary>
    /// Painted on first use and then shared by the seat cases, which only read it; a static field
    /// is needed because xUnit makes a new instance for each case.
    /// </summary>
    private static readonly Lazy<PixelCanvas> Board = new(() => BoardPainter.Paint(1f));

    /// <summary>
    /// Each channel is compared by itself and alpha is left out. The default tolerance of 0.06 is
    /// about 15 steps of 255.
    /// </summary>
    private static void AssertColour(Rgba expected, Rgba actual, string where, float tolerance = 0.06f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes a point in the layout's coordinates, so callers can use BoardLayout positions without
    /// knowing the picture's scale or origin.
    /// </summary>
    private static Rgba BoardAt(Vector2 board)
    {
        var p = BoardPainter.ToPicture(board);
        return Board.Value.At(p.X, p.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_board_picture_puts_each_seat_colour_where_the_layout_says(int seat)
    {
        var colour = BoardPainter.SeatColour(seat);
        var (col, row) = BoardLayout.YardOrigins[seat];
        var c = BoardLayout.CellSize;
        // Half a cell back from the centre of the origin cell is the yard's corner. From there,
        // 0.3 cells across and 3 down lands on the coloured frame, and 3 by 3 on the white court.
        var yardCorner = BoardLayout.CellCenter(col, row) - new Vector2(c / 2);
        AssertColour(colour, BoardAt(yardCorner + new Vector2(0.3f * c, 3 * c)), "yard frame");
        AssertColour(Rgba.White, BoardAt(yardCorner + new Vector2(3 * c, 3 * c)), "yard court", 0.03f);
        // The start square (off its white arrow) and every square of the home column.
        AssertColour(colour, BoardAt(BoardLayout.CellCenter(BoardLayout.Track[BoardLayout.StartIndex[seat]]) + new Vector2(15, 15)), "start square");
        foreach (var cell in BoardLayout.HomeColumns[seat])
            AssertColour(colour, BoardAt(BoardLayout.CellCenter(cell) + new Vector2(12, -12)), $"home column {cell}");
        // The centre triangle on the seat's side, where its home stands.
        AssertColour(colour, BoardAt(BoardLayout.HomePositions[seat] * 1.2f), "centre triangle", 0.3f);
        // A plain track square is white.
        var plain = BoardLayout.Track[(BoardLayout.StartIndex[seat] + 3) % BoardLayout.TrackLength];
        // The square is three past the seat's start; the modulo keeps the index on the track when
        // the start lies near its end.
        AssertColour(Rgba.White, BoardAt(BoardLayout.CellCenter(plain) + new Vector2(10, 10)), "plain track square", 0.03f);
    }

    [Fact]
    public void Every_picture_name_the_game_uses_is_painted_and_unknown_names_are_not()
    {
        string[] names =
        [
            ArtNames.Board, ArtNames.Square, ArtNames.Highlight, ArtNames.HomeLock, ArtNames.Crown, ArtNames.ClockRing,
            ArtNames.Panel, ArtNames.Button, ArtNames.WhitePixel, ArtNames.DiceRolling, ArtNames.DiceArrow, ArtNames.GameBackground,
            ArtNames.MissedTurn, ArtNames.MissedTurnSpent, ArtNames.ChatBubble, ArtNames.PrizeBadge, ArtNames.LeftRoom,
            ArtNames.FocusRing, ArtNames.Coin, ArtNames.Gear, ArtNames.Sparkle, ArtNames.SwitchOn, ArtNames.SwitchOff, .. ArtNames.Pawns, .. ArtNames.PawnsMultiple,
            .. Enumerable.Range(1, 6).Select(ArtNames.DiceFace), .. Enumerable.Range(0, ArtNames.AvatarCount).Select(ArtNames.Avatar),
            .. Enumerable.Range(0, ArtNames.EmojiCount).Select(ArtNames.Emoji), .. Enumerable.Range(1, 4).Select(ArtNames.PlaceBadge),
            ArtNames.Chip(50), ArtNames.Chip(123456),
        ];
        foreach (var name in names)
        {
            var picture = ArtFactory.TryPaint(name);
            Assert.True(picture is not null, $"no picture for '{name}'");
            // Bytes 3, 7, 11 and so on are alpha, so this needs at least one pixel with alpha
            // above 100; a picture left blank fails.
            Assert.Contains(picture!.ToBytes(0).Where((_, i) => i % 4 == 3), a => a > 100);
        }
        // These lie just past the valid ranges: dice faces run from 1 to 6, and avatars from 0 to
        // AvatarCount - 1.
        Assert.Null(ArtFactory.TryPaint("dice_7"));
        Assert.Null(ArtFactory.TryPaint($"avatar_{ArtNames.AvatarCount}"));
        Assert.Null(ArtFactory.TryPaint("no_such_picture"));
    }

    [Fact]
    public void Avatars_and_emoji_are_each_different()
    {
        // Hex text compares by value, whereas Distinct on the byte arrays would compare references
        // and find no repeats.
        static string Key(PixelCanvas p) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.ToBytes(0)));
        var avatars = Enumerable.Range(0, ArtNames.AvatarCount).Select(i => Key(FacePainter.Avatar(i))).ToArray();
        var emoji = Enumerable.Range(0, ArtNames.EmojiCount).Select(i => Key(FacePainter.Emoji(i))).ToArray();
        Assert.Equal(avatars.Length, avatars.Distinct().Count());
        Assert.Equal(emoji.Length, emoji.Distinct().Count());
    }

    [Fact]
    public void A_transparent_edge_takes_its_neighbours_colour_so_scaling_leaves_no_dark_fringe()
    {
        // The red rectangle covers columns 0 to 3; columns 4 to 7 stay transparent.
        var k = new PixelCanvas(8, 8);
        k.Fill(Shape.Rect(0, 0, 4, 8), new Rgba(1, 0, 0));
        var bytes = k.ToBytes();
        // Row 2, column 5, at four bytes a pixel: (2 * 8 + 5) * 4 = 84 is the red byte and 87 the
        // alpha.
        var justOutside = (2 * 8 + 5) * 4;
        Assert.Equal(0, bytes[justOutside + 3]);
        Assert.Equal(255, bytes[justOutside]);
        // With 0 passed, the same pixel keeps no red, so the 255 above comes from the spreading
        // that ToBytes does by default.
        Assert.Equal(0, k.ToBytes(0)[justOutside]);
    }

    /// <summary>
    /// 2500 stays in full because shortening it to 2K would show a wrong amount.
    /// </summary>
    [Theory]
    [InlineData(50, "50")]
    [InlineData(2000, "2K")]
    [InlineData(2500, "2500")]
    [InlineData(10000, "10K")]
    [InlineData(3_000_000, "3M")]
    public void Chips_carry_short_amounts(int value, string text) => Assert.Equal(text, PiecePainter.ShortAmount(value));

    [Fact]
    public void Every_sound_is_synthesised_audible_unclipped_and_ends_quietly()
    {
        foreach (var name in SoundFactory.Names)
        {
            var s = SoundFactory.Make(name);
            // The pattern fails on null as well as on a short array, so s can be used freely
            // afterwards.
            Assert.True(s is { Length: > 100 }, $"sound '{name}' is missing or empty");
            var peak = s!.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // A last sample far from zero would be heard as a sudden jump when playback stops.
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"sound '{name}' ends on a click");
        }
        Assert.Null(SoundFactory.Make("no_such_sound"));
    }
}
