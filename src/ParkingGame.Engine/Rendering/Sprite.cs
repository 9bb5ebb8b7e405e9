namespace ParkingGame.Engine.Rendering;

/// <summary>A region of a texture shown by an image element.</summary>
public sealed class Sprite(Texture texture, string name)
{
    public Texture Texture { get; } = texture;
    public string Name { get; } = name;
}
