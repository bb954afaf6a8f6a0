using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Server.Wheel;

/// <summary>
/// The checkable draw. Each round's seed is 32 bytes from the cryptographic random source, written
/// as 64 lower-case hex characters S, fixed when the round is first created (before any bet of it is
/// taken). The round's commitment, published while betting is open, is hex(SHA-256(S)) over the 64
/// ASCII characters of S. Once betting has closed S itself is published, and the winning number for
/// a wheel of n numbers is:
/// <code>
/// for i = 0, 1, 2, …:
///     d = SHA-256(S + ":" + decimal(i))        (ASCII text)
///     v = first four bytes of d as a big-endian unsigned 32-bit integer
///     if v &lt; 2^32 − (2^32 mod n): the number is v mod n; stop
/// </code>
/// Values in the top partial block are skipped, so every number is exactly equally likely.
/// </summary>
internal static class FairDraw
{
    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Commitment(string seed) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(seed)));

    public static int Number(string seed, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var n = (ulong)count;
        var limit = (1UL << 32) - ((1UL << 32) % n);
        for (var i = 0; ; i++)
        {
            var digest = SHA256.HashData(Encoding.ASCII.GetBytes(seed + ":" + i.ToString(CultureInfo.InvariantCulture)));
            ulong v = BinaryPrimitives.ReadUInt32BigEndian(digest);
            if (v < limit) return (int)(v % n);
        }
    }
}
