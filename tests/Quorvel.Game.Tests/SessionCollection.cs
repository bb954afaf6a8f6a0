namespace Quorvel.Game.Tests;

/// <summary>The session object and the profile are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}
