using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Backend.Sessions;

/// <summary>
/// The SHA-256 of a session token as a value: a dictionary key that costs no allocation to make
/// or compare, turned into bytes only for a query.
/// </summary>
public readonly record struct TokenHash(ulong A, ulong B, ulong C, ulong D)
{
    public const int Length = 32;

    /// <summary>The hash of a token already checked to be well formed (ASCII, <see cref="SessionTokens.TokenLength"/> characters).</summary>
    public static TokenHash Of(ReadOnlySpan<char> token)
    {
        Span<byte> text = stackalloc byte[SessionTokens.TokenLength];
        var written = Encoding.ASCII.GetBytes(token, text);
        Span<byte> hash = stackalloc byte[Length];
        SHA256.HashData(text[..written], hash);
        return From(hash);
    }

    public static TokenHash From(ReadOnlySpan<byte> hash)
    {
        if (hash.Length != Length) throw new ArgumentException($"a token hash has {Length} bytes", nameof(hash));
        return new(BinaryPrimitives.ReadUInt64BigEndian(hash), BinaryPrimitives.ReadUInt64BigEndian(hash[8..]),
            BinaryPrimitives.ReadUInt64BigEndian(hash[16..]), BinaryPrimitives.ReadUInt64BigEndian(hash[24..]));
    }

    /// <summary>The hash as stored in the sessions table.</summary>
    public byte[] ToArray()
    {
        var bytes = new byte[Length];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, A);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(8), B);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(16), C);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(24), D);
        return bytes;
    }
}
