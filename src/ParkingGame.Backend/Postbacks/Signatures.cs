using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Backend.Postbacks;

/// <summary>The hashes the networks sign with, and a comparison that takes as long for a near miss as for a wild guess.</summary>
public static class Signatures
{
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string HmacSha256Hex(string key, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares hex digests in constant time (letters in either case); only a length difference returns early.</summary>
    public static bool HexEquals(string expectedLowerHex, string? given)
    {
        if (given == null || given.Length != expectedLowerHex.Length) return false;
        Span<byte> a = stackalloc byte[expectedLowerHex.Length];
        Span<byte> b = stackalloc byte[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            a[i] = (byte)expectedLowerHex[i];
            char c = given[i];
            b[i] = (byte)(c is >= 'A' and <= 'F' ? c + 32 : c > 127 ? '?' : c);
        }
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Compares a presented key with the configured one in constant time (over their SHA-256, so lengths leak nothing).</summary>
    public static bool KeyEquals(string configured, string? presented) =>
        presented != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(configured)), SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
}
