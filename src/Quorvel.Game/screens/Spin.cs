using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>Turns its object steadily (a waiting indicator).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 240f;

    // Only a look: it never asks the clock for a frame of its own.
    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime) => Node.Rotation = (Node.Rotation + degreesPerSecond * deltaTime) % 360f;
}
