namespace ParkingGame.Tests.Account;

/// <summary>Small uncompressed BMP pictures made in code.</summary>
public static class TestPictures
{
    /// <summary>A 24-bit BMP of one colour; <paramref name="claimWidth"/>/<paramref name="claimHeight"/> write other sizes into the header only.</summary>
    public static byte[] Bmp(int width, int height, byte r, byte g, byte b, int? claimWidth = null, int? claimHeight = null)
    {
        int row = (width * 3 + 3) & ~3;
        int size = 54 + row * height;
        var bytes = new byte[size];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BitConverter.TryWriteBytes(bytes.AsSpan(2), size);
        BitConverter.TryWriteBytes(bytes.AsSpan(10), 54);
        BitConverter.TryWriteBytes(bytes.AsSpan(14), 40);
        BitConverter.TryWriteBytes(bytes.AsSpan(18), claimWidth ?? width);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), claimHeight ?? height);
        BitConverter.TryWriteBytes(bytes.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), (short)24);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), row * height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = 54 + y * row + x * 3;
                bytes[i] = b;
                bytes[i + 1] = g;
                bytes[i + 2] = r;
            }
        return bytes;
    }
}
