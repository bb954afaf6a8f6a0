namespace Quorvel.Platform;

/// <summary>What came back: a status code and body, or a transport error.</summary>
public sealed record HttpReply(int StatusCode, string Text, string? Error)
{
    public bool Succeeded => Error is null && StatusCode is >= 200 and < 300;
}
