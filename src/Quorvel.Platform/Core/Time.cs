namespace Quorvel.Platform;

/// <summary>The engine's clock: advanced only by <see cref="Engine.Step"/>.</summary>
public sealed class Time
{
    /// <summary>Seconds of game time since the engine started (scaled).</summary>
    public double time { get; internal set; }
    /// <summary>Duration of the current frame in game seconds (scaled).</summary>
    public float deltaTime { get; internal set; }
    public double unscaledTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public long frameCount { get; internal set; }
    /// <summary>Multiplies the frame duration; 1 is real time.</summary>
    public float timeScale { get; set; } = 1f;
}
