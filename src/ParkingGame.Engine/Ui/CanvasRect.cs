using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>A rectangle on the reference canvas: top-left corner, size.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public CanvasRect Intersect(CanvasRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new CanvasRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public CanvasRect Moved(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}
