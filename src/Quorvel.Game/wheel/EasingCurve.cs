namespace Quorvel.Game.Wheel;

/// <summary>
/// The shape of a spin: maps progress 0…1 to the share of the turn done. Every curve gives 0 at
/// 0 and 1 at 1, so the spin's last frame meets the final angle.
/// </summary>
public sealed record EasingCurve(string Name, Func<float, float> Evaluate)
{
    /// <summary>The shapes a spin may take: slow-downs of different lengths, one that overshoots a little and settles back.</summary>
    public static List<EasingCurve> Defaults() =>
    [
        new("cubic out", t => 1f - Cube(1f - t)),
        new("quartic out", t => 1f - Square(Square(1f - t))),
        new("exponential out", t => t >= 1f ? 1f : (1f - MathF.Pow(2f, -10f * t)) / (1f - MathF.Pow(2f, -10f))),
        new("sine in-out", t => 0.5f - 0.5f * MathF.Cos(MathF.PI * t)),
        // Runs a sliver past the number, then drifts back onto it, as a real wheel's pointer does.
        new("settling", t => 1f + 1.3f * Cube(t - 1f) + 0.3f * Square(t - 1f)),
    ];

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}
