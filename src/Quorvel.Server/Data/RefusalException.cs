namespace Quorvel.Server.Data;

/// <summary>A request broke a rule; its message is shown to the player and nothing it did is kept.</summary>
internal sealed class RefusalException(string message) : Exception(message);
