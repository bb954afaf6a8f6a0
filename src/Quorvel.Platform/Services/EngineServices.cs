namespace Quorvel.Platform;

/// <summary>What the host gives the engine: the window gives real ones, tests headless ones.</summary>
public sealed class EngineServices
{
    public required IPreferences Preferences { get; init; }
    public required IRandomSource Random { get; init; }
    public required IHttpTransport Http { get; init; }
    public required IPhone Phone { get; init; }

    /// <summary>In-memory preferences, a seeded random source, a real HTTP transport and a recording phone.</summary>
    public static EngineServices Headless(int seed = 1, IHttpTransport? http = null) => new()
    {
        Preferences = new MemoryPreferences(),
        Random = new SeededRandom(seed),
        Http = http ?? new HttpClientTransport(),
        Phone = new HeadlessPhone(),
    };
}
