/*
 * Paints the icon to a PNG in a temporary folder, decodes that file again and samples single
 * pixels at fractional positions, so the same expectations serve both sizes. A second test checks
 * that the painter refuses a size of 4.
 */
using ParkingGame.ContentTool.Icon;
using ParkingGame.Testing;
using StbImageSharp;

namespace ParkingGame.Tests.Content;

/// <summary>The icon the packages carry, painted by the content tool.</summary>
public sealed class GameIconTests
{
    [Theory]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_the_bay_the_car_and_the_sign(int size)
    {
        using var folder = new TempFolder();
        var path = folder.File("icon.png");
        IconPainter.WritePng(path, size);

        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((size, size), (image.Width, image.Height));
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            // Pixels lie row after row, four bytes each, and both coordinates truncate, so u and v
            // must stay below 1. At size 48, (0.5, 0.06) is column 24 of row 2, which starts at
            // byte (2 * 48 + 24) * 4 = 480.
            int i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
        }
        Assert.Equal(0, At(0.005f, 0.005f).A);                  // the tile's rounded corner is see-through
        Assert.Equal(255, At(0.5f, 0.06f).A);                   // its edge is not
        var car = At(96 / 256f, 0.55f);
        Assert.True(car.R > 150 && car.G < 80 && car.B < 80, $"the car is red ({car})");
        var line = At(194 / 256f, 0.6f);
        Assert.True(line.R > 220 && line.G > 220 && line.B > 200, $"the bay line is white ({line})");
        var sign = At(50 / 256f, 90 / 256f);
        Assert.True(sign.B > 150 && sign.R < 80, $"the sign is blue ({sign})");
    }

    [Fact]
    public void A_size_no_icon_is_drawn_at_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IconPainter.Paint(4));
}
