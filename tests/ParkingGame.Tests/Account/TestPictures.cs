/*
 * Builds a PNG in memory: the signature, then the IHDR, IDAT and IEND chunks, each framed by
 * Chunk, which appends the checksum from Crc32. The pixel rows follow the real width and height,
 * while the header may claim other sizes, so a decoder can be given a header that disagrees with
 * its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ParkingGame.Tests.Account;

/// <summary>Small PNG pictures made in code.</summary>
public static class TestPictures
{
    /// <summary>An RGB PNG of one colour; <paramref name="claimWidth"/>/<paramref name="claimHeight"/> write other sizes into the header only.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, int? claimWidth = null, int? claimHeight = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, claimWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), claimHeight ?? height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var pixels = new MemoryStream();
        // The compressor must be disposed before the pixels are read, because closing it writes
        // the last block and checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                for (int x = 0; x < width; x++) z.Write([r, g, b]);
            }
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        // The length counts the data alone, but the checksum covers type and data: an empty IEND
        // has length 0 and a checksum over four bytes.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        file.Write(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
