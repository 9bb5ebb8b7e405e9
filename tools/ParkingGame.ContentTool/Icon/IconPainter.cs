using System.Numerics;
using StbImageWriteSharp;

namespace ParkingGame.ContentTool.Icon;

/// <summary>
/// Paints the game's icon in code: a parking bay seen from above on dark asphalt, a red car
/// parked in it and the blue parking sign in a corner. Shapes are signed distances measured in
/// a 256-unit square and covered with a one-pixel soft edge, so any size comes out sharp.
/// </summary>
public static class IconPainter
{
    static readonly Vector4 Asphalt = Rgb(0x2a, 0x2e, 0x35), AsphaltLow = Rgb(0x1b, 0x1e, 0x23);
    static readonly Vector4 Line = Rgb(0xf4, 0xf1, 0xe6), Body = Rgb(0xd3, 0x2f, 0x2f), PaintDark = Rgb(0x9e, 0x1f, 0x22);
    static readonly Vector4 Glass = Rgb(0x24, 0x34, 0x48), Sign = Rgb(0x1e, 0x5b, 0xc6), White = Rgb(0xff, 0xff, 0xff);

    /// <summary>The icon as straight RGBA bytes, row by row from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size is < 16 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 16 to 1024 pixels wide");
        var pixels = new byte[size * size * 4];
        float unit = 256f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var colour = Shade(new Vector2((x + 0.5f) * unit, (y + 0.5f) * unit), unit);
                int i = (y * size + x) * 4;
                pixels[i] = ToByte(colour.X); pixels[i + 1] = ToByte(colour.Y); pixels[i + 2] = ToByte(colour.Z); pixels[i + 3] = ToByte(colour.W);
            }
        return pixels;
    }

    /// <summary>Writes the icon as a PNG file.</summary>
    public static void WritePng(string path, int size)
    {
        var pixels = Paint(size);
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, file);
    }

    static Vector4 Shade(Vector2 p, float unit)
    {
        // Tile: a rounded square, asphalt darkening towards the bottom.
        var colour = Vector4.Lerp(Asphalt, AsphaltLow, p.Y / 256f);
        float tile = RoundedBox(p, new(128, 128), new(120, 120), 36);
        colour.W = Cover(tile, unit);
        // The bay: two side lines and the back line.
        colour = Over(colour, Line, Cover(Box(p, new(62, 150), new(5, 78)), unit));
        colour = Over(colour, Line, Cover(Box(p, new(194, 150), new(5, 78)), unit));
        colour = Over(colour, Line, Cover(Box(p, new(128, 226), new(71, 5)), unit));
        // The car, nose up: body, roof, windscreens.
        colour = Over(colour, PaintDark, Cover(RoundedBox(p, new(128, 158), new(41, 66), 20), unit));
        colour = Over(colour, Body, Cover(RoundedBox(p, new(128, 156), new(37, 62), 18), unit));
        colour = Over(colour, Glass, Cover(RoundedBox(p, new(128, 124), new(29, 12), 6), unit));
        colour = Over(colour, Glass, Cover(RoundedBox(p, new(128, 196), new(27, 9), 5), unit));
        colour = Over(colour, PaintDark, Cover(RoundedBox(p, new(128, 160), new(26, 24), 8), unit));
        // The parking sign: a blue square with a white P.
        colour = Over(colour, White, Cover(RoundedBox(p, new(70, 64), new(40, 40), 10), unit));
        colour = Over(colour, Sign, Cover(RoundedBox(p, new(70, 64), new(35, 35), 8), unit));
        // The P: a stem, and a bowl of two bars closed by the right half of a ring.
        float stem = Box(p, new(59, 64), new(6, 24));
        float arc = MathF.Max(MathF.Abs(Vector2.Distance(p, new(70, 53.5f)) - 10.5f) - 5.5f, 70 - p.X);
        float bars = MathF.Min(Box(p, new(63, 43), new(7, 5.5f)), Box(p, new(63, 64), new(7, 5.5f)));
        colour = Over(colour, White, Cover(MathF.Min(stem, MathF.Min(arc, bars)), unit));
        return colour;
    }

    // Coverage of a shape at a signed distance (negative inside), with a one-pixel soft edge.
    static float Cover(float distance, float unit) => Math.Clamp(0.5f - distance / unit, 0, 1);

    static Vector4 Over(Vector4 below, Vector4 paint, float cover) =>
        new(Vector3.Lerp(new(below.X, below.Y, below.Z), new(paint.X, paint.Y, paint.Z), cover), below.W);

    static float Box(Vector2 p, Vector2 centre, Vector2 half) => RoundedBox(p, centre, half, 0);

    static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
