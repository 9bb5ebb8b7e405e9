using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>The part of the window the 1280 × 720 reference canvas is shown in, window pixels (y downwards).</summary>
public readonly record struct CanvasViewport(float X, float Y, float Width, float Height)
{
    public float ScaleX => Width / UiElement.ReferenceWidth;
    public float ScaleY => Height / UiElement.ReferenceHeight;

    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * ScaleX, Y + canvas.Y * ScaleY);
    public Vector2 ToCanvas(Vector2 window) => new((window.X - X) / ScaleX, (window.Y - Y) / ScaleY);
    /// <summary>A movement in window pixels as canvas pixels.</summary>
    public Vector2 ToCanvasDelta(Vector2 window) => new(window.X / ScaleX, window.Y / ScaleY);

    /// <summary>The largest 16:9 area centred in a window; the rest is letterbox.</summary>
    public static CanvasViewport Letterbox(float windowWidth, float windowHeight, float aspect = 16f / 9f)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        float w = windowWidth, h = windowWidth / aspect;
        if (h > windowHeight) { h = windowHeight; w = windowHeight * aspect; }
        return new((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
