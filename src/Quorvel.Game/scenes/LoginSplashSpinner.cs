using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>Turns the loading screen's spinner while it shows, so a wait never looks like a hang.</summary>
public sealed class LoginSplashSpinner : Component
{
    public float degreesPerSecond = 300f;

    protected override void Update(float deltaTime) => Node.Rotation = (Node.Rotation + degreesPerSecond * deltaTime) % 360f;
}
