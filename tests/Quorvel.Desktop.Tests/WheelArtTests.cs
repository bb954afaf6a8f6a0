/*
 * Checks that the painted wheel fits the spin's geometry, that its pictures exist, and that the
 * wheel's command-line flag is parsed on its own. The painting tests turn a clockwise angle from
 * the top into a point around the centre (128, 128) and judge the colour found there. The option
 * tests load argument arrays against a fresh folder and look at the options or the error that
 * comes back.
 */
using System.Numerics;
using Quorvel.Desktop.Art;
using Quorvel.Desktop.Hosting;
using Quorvel.Game.Art;
using Quorvel.Game.Wheel;

namespace Quorvel.Desktop.Tests;

/// <summary>The wheel's pictures agree with its spin: the number the wheel is turned to stands under the pointer.</summary>
public class WheelArtTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(7)]
    [InlineData(12)]
    public void Turning_the_wheel_by_k_sectors_brings_number_k_under_the_pointer(int count)
    {
        var sector = SpinWheel.AnglePerItem(count);
        for (var k = 0; k < count; k++)
        {
            // The pointer is at twelve o'clock; a clockwise turn carries the picture's angle a to a + turn.
            var atPointer = (WheelPainter.SectorCentreDegrees(k, count) + k * sector + SpinWheel.FullTurns) % 360f;
            // Distance is measured the short way round, so 359 degrees counts as 1 degree from the
            // pointer. The limit below is half a sector, 18 degrees for ten numbers.
            var off = MathF.Min(atPointer, 360f - atPointer);
            Assert.True(off < 180f / count, $"number {k} of {count} is {off} degrees from the pointer after its spin");
        }
    }

    // Seven numbers, so the two neighbours of 0 differ in colour: 1 is red, 6 is dark.
    [Fact]
    public void The_painted_wheel_has_0_at_the_top_and_1_one_sector_counter_clockwise()
    {
        var wheel = WheelPainter.Wheel(7);
        Rgba At(float clockwiseDegrees)
        {
            // Cosine and sine start at three o'clock and y grows downwards, so 90 degrees are
            // taken off. Angle 0 becomes -90 and samples (128, 68), straight above the centre.
            var a = (clockwiseDegrees - 90f) * MathF.PI / 180f;
            var p = new Vector2(128, 128) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60f;
            return wheel.At(p.X, p.Y);
        }
        // Green is tested first, then red, and dark needs both channels low. Anything else becomes
        // "other", which matches no expected colour.
        static string Kind(Rgba c) => c.G > c.R + 0.15f ? "green" : c.R > c.G + 0.25f ? "red" : c.R < 0.3f && c.G < 0.3f ? "dark" : "other";
        var sector = 360f / 7;
        Assert.Equal("green", Kind(At(0)));
        Assert.Equal("red", Kind(At(-sector)));      // 1
        Assert.Equal("dark", Kind(At(-2 * sector))); // 2
        Assert.Equal("dark", Kind(At(sector)));      // 6
        Assert.Equal(Kind(WheelPainter.SectorColour(1)), Kind(At(-sector)));
    }

    /// <summary>
    /// 6, 9, 16 and 18 turn into 9, 6, 91 and 81. 8, 0, 1, 69 and 88 turn into themselves, and 26
    /// does not turn into another number, so they stay unmarked, as does a negative one.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(16, true)]
    [InlineData(18, true)]
    [InlineData(8, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(69, false)]
    [InlineData(88, false)]
    [InlineData(26, false)]
    [InlineData(-6, false)]
    public void A_number_that_reads_as_another_upside_down_is_marked(int number, bool marked) =>
        Assert.Equal(marked, WheelPainter.ReadsDifferentlyUpsideDown(number));

    // Just inside the number, towards the hub: the bar of 6 and 9, the bare sector elsewhere.
    [Theory]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    public void On_the_painted_wheel_6_and_9_carry_a_bar_and_the_others_none(int number, bool bar)
    {
        var wheel = WheelPainter.Wheel(10);
        var a = (WheelPainter.SectorCentreDegrees(number, 10) - 90f) * MathF.PI / 180f;
        // The sample sits 74.5 pixels from the centre, where the bar is expected. Moving or
        // resizing the numbers in the painter means choosing this radius anew.
        var p = new Vector2(128, 128) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 74.5f;
        var c = wheel.At(p.X, p.Y);
        var white = c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        Assert.True(white == bar, $"number {number} at {p}: {c.R:0.00},{c.G:0.00},{c.B:0.00}");
    }

    [Fact]
    public void Every_wheel_picture_is_painted_and_out_of_range_counts_are_not()
    {
        foreach (var name in new[] { ArtNames.Wheel(10), ArtNames.Wheel(7), ArtNames.WheelPointer, ArtNames.NumberMarker, ArtNames.WinningNumberMarker, ArtNames.WheelBackground })
        {
            var picture = ArtFactory.TryPaint(name);
            Assert.True(picture is not null, $"no picture for '{name}'");
            // The fourth byte of each pixel is its alpha, so a picture left fully transparent
            // fails even though it was returned.
            Assert.Contains(picture!.ToBytes(0).Where((_, i) => i % 4 == 3), a => a > 100);
        }
        // These are the counts just outside the accepted range, one below the smallest and one
        // above MaxNumbers.
        Assert.Null(ArtFactory.TryPaint("wheel_0"));
        Assert.Null(ArtFactory.TryPaint($"wheel_{WheelPainter.MaxNumbers + 1}"));
    }

    [Theory]
    [InlineData(new[] { "--wheel", "--time-scale", "2" }, true, "2", null)]
    [InlineData(new[] { "--time-scale", "2", "--wheel" }, true, "2", null)]
    [InlineData(new[] { "--wheel=false" }, false, null, null)]
    [InlineData(new[] { "--wheel", "--round-seconds", "30" }, true, null, "30")]
    public void The_wheel_flag_takes_no_value_and_leaves_the_next_option_alone(string[] args, bool wheel, string? timeScale, string? roundSeconds)
    {
        using var dir = new TempFolder();
        var (o, error) = DesktopOptions.Load(args, dir.Path);
        Assert.Null(error);
        Assert.Equal(wheel, o!.Wheel);
        // Without the option the time scale must be 1. If --wheel swallowed the argument after it,
        // the first case would not arrive at 2.
        Assert.Equal(timeScale is null ? 1f : float.Parse(timeScale, System.Globalization.CultureInfo.InvariantCulture), o.TimeScale);
        Assert.Equal(roundSeconds, o.Configuration["Wheel:RoundSeconds"]);
    }

    [Fact]
    public void A_wheel_flag_with_a_stray_value_is_an_error()
    {
        using var dir = new TempFolder();
        var (o, error) = DesktopOptions.Load(["--wheel=maybe"], dir.Path);
        // A failed load gives null options together with the message, the reverse of the
        // successful cases above.
        Assert.Null(o);
        Assert.Contains("--wheel takes no value", error);
    }
}
