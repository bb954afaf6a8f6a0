/*
 * Defines the match states; IsValid is case-sensitive and rejects null.
 */
namespace Quorvel.Server.Coins;

internal static class MatchStatus
{
    public const string Running = "running";
    public const string Finish = "finish";

    public static bool IsValid(string? s) => s is Running or Finish;
}
