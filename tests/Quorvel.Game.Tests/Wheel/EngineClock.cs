using Quorvel.Platform;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>
/// The service's clock made to follow a game engine's virtual clock: service time is a chosen
/// origin plus the engine's game time, so rounds, closing and countdown all run on one clock.
/// </summary>
public sealed class EngineClock : TimeProvider
{
    private volatile Engine? engine;
    private DateTimeOffset origin = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public void Follow(Engine followed, DateTimeOffset at)
    {
        origin = at - TimeSpan.FromSeconds(followed.Time.time);
        engine = followed;
    }

    public override DateTimeOffset GetUtcNow() => origin + TimeSpan.FromSeconds(engine?.Time.time ?? 0);
}
