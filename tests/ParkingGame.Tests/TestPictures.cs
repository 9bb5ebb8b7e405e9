/*
 * Supplies tiny pictures as byte arrays, so that tests need no image files on disk. The JPEG is a
 * fixed constant, while Png assembles its file: it lays out the raw rows, compresses them with
 * zlib, and writes the header, data and end chunks through Chunk, which takes each checksum from
 * Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ParkingGame.Tests;

/// <summary>Small picture files made in code, for the plate and remote picture tests.</summary>
public static class TestPictures
{
    /// <summary>A 4 × 2 JPEG of one colour, about (220, 20, 60).</summary>
    public static readonly byte[] Crimson4x2Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAACAAQDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD5Pooor4c/2EP/2Q==");

    /// <summary>An 8-bit RGBA PNG of one colour; <paramref name="claimWidth"/>/<paramref name="claimHeight"/> write other sizes into the header only.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255, int? claimWidth = null, int? claimHeight = null)
    {
        // A row takes 1 + 4 × width bytes, so a 2 × 2 picture gives 18 bytes before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var packed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must happen before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // With width 2 and claimWidth 5000 the file announces 5000 columns but still carries two
        // per row.
        BinaryPrimitives.WriteInt32BigEndian(header, claimWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), claimHeight ?? height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        // Header bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body. An empty IEND
    /// therefore has length 0 but still a checksum over its four type letters.
    /// </summary>
    static void Chunk(Stream file, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        file.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        file.Write(crc);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: it starts from all ones, works from the lowest bit up and
    /// inverts the result. Eight steps per byte without a table are enough for pictures this small.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
