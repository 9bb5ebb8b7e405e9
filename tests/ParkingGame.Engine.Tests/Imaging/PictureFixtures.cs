using System.Buffers.Binary;
using StbImageWriteSharp;

namespace ParkingGame.Engine.Tests.Imaging;

/// <summary>Pictures made in the test: real PNG and JPEG files from an encoder, and bare headers that only declare a size.</summary>
static class PictureFixtures
{
    /// <summary>RGBA pixels, rows from the top, each pixel a colour of its own.</summary>
    public static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 40);
            px[i * 4 + 1] = (byte)(255 - i * 30);
            px[i * 4 + 2] = (byte)(i % 2 * 255);
            px[i * 4 + 3] = (byte)(255 - i * 10);
        }
        return px;
    }

    public static byte[] Png(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int w, int h, byte r, byte g, byte b)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++) { rgb[i * 3] = r; rgb[i * 3 + 1] = g; rgb[i * 3 + 2] = b; }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    /// <summary>A PNG signature and image header declaring a size, and nothing else.</summary>
    public static byte[] PngHeader(uint w, uint h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8; // bit depth
        b[25] = 6; // RGBA
        return b;
    }

    /// <summary>A JPEG start, an application segment of the given size (as cameras write) and a baseline frame header declaring a size.</summary>
    public static byte[] JpegHeader(ushort w, ushort h, int appBytes = 14)
    {
        var ms = new MemoryStream();
        ms.Write([0xFF, 0xD8, 0xFF, 0xE1]);
        ms.Write([(byte)((appBytes + 2) >> 8), (byte)(appBytes + 2)]);
        ms.Write(new byte[appBytes]);
        ms.Write([0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        return ms.ToArray();
    }

    /// <summary>
    /// A PNG declaring <paramref name="w"/> × <paramref name="h"/> RGBA pixels whose image data
    /// inflates to <paramref name="inflatedBytes"/> zero bytes: a small file that unpacks to far
    /// more than its picture (a decompression bomb when the count is large).
    /// </summary>
    public static byte[] PngInflatingTo(uint w, uint h, long inflatedBytes)
    {
        var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflatedBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var png = new MemoryStream();
        png.Write(PngHeader(w, h).AsSpan(0, 29)); // the signature and the image header without its check sum
        png.Write(new byte[4]);                    // the decoder does not check sums
        Chunk(png, "IDAT"u8, data.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream to, ReadOnlySpan<byte> type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
        to.Write(length);
        to.Write(type);
        to.Write(body);
        to.Write(new byte[4]);
    }
}
