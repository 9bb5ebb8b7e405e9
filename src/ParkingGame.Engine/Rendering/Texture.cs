namespace ParkingGame.Engine.Rendering;

/// <summary>
/// A picture: either made in code (by a named generator) or read from a file. Pixels are RGBA8,
/// rows from the top; the drawing backend uploads them.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}': {width}x{height} needs {width * height * 4} bytes, got {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}
