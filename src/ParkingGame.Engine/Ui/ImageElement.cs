using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Ui;

/// <summary>Shows a sprite (or a flat colour without one).</summary>
public sealed class ImageElement : UiElement
{
    public Sprite? sprite;
    /// <summary>Share of the image drawn, 0..1, left to right.</summary>
    public float fillAmount = 1f;
    public Material? material;

    public ImageElement() => raycastTarget = false;
}
