namespace Quorvel.Server.Configuration;

/// <summary>What "user/version" answers.</summary>
public sealed class ClientOptions
{
    public const string Section = "Client";

    /// <summary>The newest client version, a decimal number as text ("1.0"); an older client shows its update panel.</summary>
    public string Version { get; set; } = "1.0";

    /// <summary>The computer opponents' strength in percent.</summary>
    public int DifficultyLevel { get; set; } = 50;
}
