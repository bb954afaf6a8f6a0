using System.Security.Cryptography;

namespace Quorvel.Game.Matchmaking;

/// <summary>A private room's code: 8 characters drawn from a cryptographic source.</summary>
public static class PrivateRoomCode
{
    public const int Length = 8;
    // No 0/O, 1/I/L: a code read out or typed by a friend must not be mistaken.
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);
}
