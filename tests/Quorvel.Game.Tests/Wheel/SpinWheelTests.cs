/*
 * Drives a SpinWheel on an engine of its own, with no service or controller around it, to check
 * where a spin stops, how long it takes and what a roll during a spin does. MakeWheel builds the
 * node and its component; a test then calls roll and steps the engine until spinning turns false.
 * The resting angle is the number times the whole-degree sector size plus 2520, which is seven
 * full turns. The countdown test needs no wheel and checks the text alone.
 */
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>The wheel's spin on its own, on a virtual clock.</summary>
public sealed class SpinWheelTests
{
    private static (Engine Engine, SpinWheel Wheel) MakeWheel(int sectors, float startRotation = 0f, int seed = 1)
    {
        var engine = new Engine(EngineServices.Headless(seed));
        var node = engine.CreateRoot("Wheel");
        node.Rotation = startRotation;
        var wheel = node.AddComponent<SpinWheel>();
        // The length of this list sets the sector angle: ten entries give 360 / 10 = 36 degrees.
        wheel.prize = Enumerable.Repeat(9, sectors).ToList();
        engine.Step(1f / 60f);
        return (engine, wheel);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    [InlineData(359.5f)]
    [InlineData(1000f)]
    [InlineData(-50f)]
    public void Ten_sectors_and_number_4_end_at_2664_degrees_whatever_the_start(float start)
    {
        var (engine, wheel) = MakeWheel(10, start);
        Assert.Equal(36f, wheel.anglePerItem);
        wheel.roll(4);
        Assert.True(wheel.spinning);
        var began = engine.Time.time;
        Assert.True(engine.RunUntil(() => !wheel.spinning, 10));
        // 4 * 36 + 7 * 360 = 144 + 2520 = 2664. The start angle has no part in the sum, and the
        // comparison is exact, so the spin has to end on its target and not merely near it.
        Assert.Equal(2664f, wheel.Node.Rotation);
        Assert.InRange(engine.Time.time - began, 5.9, 6.1);
        Assert.Equal(7, wheel.randomTime);
    }

    /// <summary>
    /// 360 / 7 is about 51.43 and is cut to 51, so number 3 rests at 153 + 2520 = 2673.
    /// </summary>
    [Fact]
    public void Seven_sectors_are_51_degrees_each_not_51_and_a_bit()
    {
        var (engine, wheel) = MakeWheel(7);
        Assert.Equal(51f, wheel.anglePerItem);
        wheel.roll(3);
        Assert.True(engine.RunUntil(() => !wheel.spinning, 10));
        Assert.Equal(3 * 51f + 2520f, wheel.Node.Rotation);
    }

    [Fact]
    public void A_second_roll_during_a_spin_is_ignored_and_the_next_spin_starts_from_the_resting_angle()
    {
        var (engine, wheel) = MakeWheel(10);
        wheel.roll(4);
        engine.RunFor(2f);
        var midway = wheel.Node.Rotation;
        Assert.InRange(midway, 1f, 2663f);
        wheel.roll(7);
        Assert.Equal(4, wheel.itemNumber);
        Assert.True(engine.RunUntil(() => !wheel.spinning, 10));
        Assert.Equal(2664f, wheel.Node.Rotation);

        wheel.roll(1);
        engine.Step(1f / 60f);
        // 2664 less seven turns is 144, so one frame into the new spin the wheel stands a little
        // past 144 instead of going on from 2664.
        Assert.InRange(wheel.Node.Rotation, 144f, 200f);
        Assert.True(engine.RunUntil(() => !wheel.spinning, 10));
        Assert.Equal(36f + 2520f, wheel.Node.Rotation);
    }

    [Fact]
    public void Each_curve_starts_at_0_and_ends_at_1_and_the_curve_is_picked_at_random()
    {
        foreach (var curve in EasingCurve.Defaults())
        {
            Assert.Equal(0f, curve.Evaluate(0f), 4);
            Assert.Equal(1f, curve.Evaluate(1f), 4);
            // The upper bound lies above 1, so a curve may overshoot on its way.
            Assert.InRange(curve.Evaluate(0.5f), 0.3f, 1.1f);
        }
        var picked = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var (_, wheel) = MakeWheel(10, seed: seed);
            wheel.roll(seed % 10);
            picked.Add(wheel.curveIndex);
        }
        Assert.True(picked.Count >= 3, $"only curves {string.Join(",", picked)} were ever picked");
    }

    /// <summary>
    /// Fractions are cut, not rounded: 125.7 s is 2 min 5 s. A time below zero shows as zero.
    /// </summary>
    [Theory]
    [InlineData(125.7, "00:02:05")]
    [InlineData(3725.2, "01:02:05")]
    [InlineData(20.0, "00:00:20")]
    [InlineData(0.4, "00:00:00")]
    [InlineData(-3.0, "00:00:00")]
    public void The_countdown_shows_hours_minutes_and_whole_seconds(double seconds, string text) =>
        Assert.Equal(text, SingleWheelController.CountdownText(seconds));
}
