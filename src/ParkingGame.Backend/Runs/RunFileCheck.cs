using System.Buffers.Binary;
using System.Security.Cryptography;

namespace ParkingGame.Backend.Runs;

/// <summary>
/// What the service checks of an uploaded run file by itself, without the game's code: a run file
/// is little-endian "PGRN", a format version (u16, 1), the file's whole length (u32), the build
/// identity (16 bytes), the content identity (32 bytes), the rest of the recording, and SHA-256 of
/// everything before those last 32 bytes. Whether the recording inside is true is the verifier's
/// business.
/// </summary>
public static class RunFileCheck
{
    public const int BuildLength = 16, ContentLength = 32;
    const ushort Version = 1;
    const int PrefixLength = 4 + 2 + 4, ChecksumLength = 32;
    const int BuildOffset = PrefixLength, ContentOffset = BuildOffset + BuildLength;
    static ReadOnlySpan<byte> Magic => "PGRN"u8;

    /// <summary>Why the bytes are not a sound run file, or null; the identities it was recorded with when it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> file, out byte[] build, out byte[] content)
    {
        build = content = [];
        if (file.Length < PrefixLength + BuildLength + ContentLength + ChecksumLength || !file[..4].SequenceEqual(Magic))
            return "The run is not a run file";
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[4..]) != Version) return "The run file is of an unknown format version";
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[6..]) != file.Length) return "The run file is cut short or has bytes after its end";
        Span<byte> sum = stackalloc byte[ChecksumLength];
        SHA256.HashData(file[..^ChecksumLength], sum);
        if (!CryptographicOperations.FixedTimeEquals(sum, file[^ChecksumLength..])) return "The run file is damaged: its checksum does not match";
        build = file.Slice(BuildOffset, BuildLength).ToArray();
        content = file.Slice(ContentOffset, ContentLength).ToArray();
        return null;
    }
}
