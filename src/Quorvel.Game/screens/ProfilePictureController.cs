using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>One avatar button of the profile editor: its picture and its selection frame.</summary>
public sealed class ProfilePictureController : Component
{
    public Node? picture;
    public Node? frame;
}
