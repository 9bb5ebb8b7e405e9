using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Ui;

/// <summary>Shows a whole texture (a picture from a file or the network).</summary>
public sealed class PictureElement : UiElement
{
    public Texture? texture;
    /// <summary>Part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    public PictureElement() => raycastTarget = false;
}
