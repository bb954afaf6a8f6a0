namespace Quorvel.Platform;

/// <summary>
/// A local notification to show after <see cref="Delay"/>, once or every <see cref="RepeatEvery"/>;
/// the colour is the accent as red, green, blue, alpha from 0 to 255.
/// </summary>
public sealed record LocalNotificationRequest(string Title, string Body, TimeSpan Delay)
{
    public TimeSpan? RepeatEvery { get; init; }
    public string? BigIcon { get; init; }
    public (byte R, byte G, byte B, byte A)? Colour { get; init; }
    public bool Sound { get; init; }
    public bool Vibrate { get; init; }
    public bool Lights { get; init; }
}
