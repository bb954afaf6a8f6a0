namespace Quorvel.Server;

/// <summary>How to start the service in-process.</summary>
public sealed class QuorvelServerOptions
{
    /// <summary>Command-line style settings ("--Database:Provider=postgres"); they win over the environment.</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Settings by key ("Database:ConnectionString"); they win over everything else.</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>Read appsettings.json beside the program. Off for an embedded service, whose host passes its settings.</summary>
    public bool UseSettingsFile { get; init; } = true;

    /// <summary>The service's clock; the system clock unless a test moves its own.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// Stop on Ctrl+C and termination signals. A service started inside another program leaves
    /// them to that program, which stops the service when it ends.
    /// </summary>
    public bool HandleSignals { get; init; } = true;

    /// <summary>Replaces the default console logging.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
