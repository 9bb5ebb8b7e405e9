using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>Where a UI rectangle sits inside its parent's, on the 1280 × 720 reference canvas.</summary>
public sealed class UiRect
{
    /// <summary>"center", "top-left", "top", "top-right", "left", "right", "bottom-left", "bottom", "bottom-right" or "stretch".</summary>
    public string anchor = "center";
    public Vector2 size = new(160, 60);
    /// <summary>Offset of the rectangle's centre from the anchor point, pixels, y downwards.</summary>
    public Vector2 offset;
    /// <summary>Rotation about the rectangle's centre, degrees clockwise.</summary>
    public float rotation;
}
