using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Engine.Content;

/// <summary>
/// The identity of a content folder: SHA-256 over every file's path (relative, with '/', in ordinal
/// order) and bytes. Two builds with the same identity load the same scenes, templates and values,
/// so a recorded run re-simulates only against the content it was recorded with.
/// </summary>
public static class ContentIdentity
{
    public const int Length = 32;

    static readonly ConcurrentDictionary<string, byte[]> Computed = new();

    /// <summary>The identity of the folder, computed once per folder and process (the content does not change while the game runs).</summary>
    public static byte[] Of(string root) => Computed.GetOrAdd(Path.GetFullPath(root), Compute);

    static byte[] Compute(string root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        Span<byte> length = stackalloc byte[8];
        foreach (var (full, relative) in files)
        {
            var name = Encoding.UTF8.GetBytes(relative);
            var bytes = File.ReadAllBytes(full);
            // Lengths first, so that no two folders hash the same stream of names and bytes.
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, name.Length);
            hash.AppendData(length);
            hash.AppendData(name);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }
}
