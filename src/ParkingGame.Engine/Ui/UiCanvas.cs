using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>The part of the window the 1280 × 720 reference canvas is shown in, window pixels (y downwards).</summary>
public readonly record struct CanvasViewport(float X, float Y, float Width, float Height)
{
    public float ScaleX => Width / UiElement.ReferenceWidth;
    public float ScaleY => Height / UiElement.ReferenceHeight;

    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * ScaleX, Y + canvas.Y * ScaleY);
    public Vector2 ToCanvas(Vector2 window) => new((window.X - X) / ScaleX, (window.Y - Y) / ScaleY);

    /// <summary>The largest 16:9 area centred in a window; the rest is letterbox.</summary>
    public static CanvasViewport Letterbox(float windowWidth, float windowHeight, float aspect = 16f / 9f)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        float w = windowWidth, h = windowWidth / aspect;
        if (h > windowHeight) { h = windowHeight; w = windowHeight * aspect; }
        return new((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}

/// <summary>Geometry of UI elements on the canvas: rotated rectangles, drawing order and hit tests.</summary>
public static class UiCanvas
{
    /// <summary>
    /// Corners of an element on the reference canvas after its own rotation and its UI parents'
    /// (each about its rectangle's centre): bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public static Vector2[] CanvasCorners(UiElement element)
    {
        var r = element.CanvasRect;
        var corners = new[]
        {
            new Vector2(r.X, r.Y + r.Height), new Vector2(r.X, r.Y),
            new Vector2(r.X + r.Width, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height),
        };
        for (UiElement? e = element; e != null; e = e.SceneObject.Parent?.GetComponentInParent<UiElement>())
        {
            if (e.rect.rotation == 0) continue;
            var c = e.CanvasRect.Center;
            for (int i = 0; i < 4; i++) corners[i] = RotateClockwise(corners[i], c, e.rect.rotation);
        }
        return corners;
    }

    /// <summary>The corners of <see cref="CanvasCorners"/> in window pixels.</summary>
    public static Vector2[] ScreenCorners(UiElement element, CanvasViewport viewport)
    {
        var c = CanvasCorners(element);
        for (int i = 0; i < 4; i++) c[i] = viewport.ToWindow(c[i]);
        return c;
    }

    /// <summary>Turns a point about a centre, clockwise on a screen whose y axis points down.</summary>
    public static Vector2 RotateClockwise(Vector2 p, Vector2 center, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - center;
        return center + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>Whether a canvas point lies inside an element's (rotated) rectangle.</summary>
    public static bool Contains(UiElement element, Vector2 canvasPoint)
    {
        if (element.CanvasRotation == 0) return element.CanvasRect.Contains(canvasPoint);
        var c = CanvasCorners(element);
        // Inside a convex quad when on the same side of all four edges.
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            float cross = (b.X - a.X) * (canvasPoint.Y - a.Y) - (b.Y - a.Y) * (canvasPoint.X - a.X);
            if (cross == 0) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return true;
    }

    /// <summary>Every shown UI element in drawing order: scene order, parents before children, so later ones lie on top.</summary>
    public static List<UiElement> DrawOrder(GameEngine engine)
    {
        var list = new List<UiElement>();
        DrawOrder(engine, list);
        return list;
    }

    /// <summary><see cref="DrawOrder(GameEngine)"/> into a list the caller keeps, so a frame's drawing allocates no new one.</summary>
    public static void DrawOrder(GameEngine engine, List<UiElement> into)
    {
        into.Clear();
        foreach (var o in engine.AllActiveObjects())
            foreach (var c in o.Components)
                if (c is UiElement e && e.Enabled && !e.IsDestroyed && !e.IsMarkedForDestruction) into.Add(e);
    }

    /// <summary>The topmost element under a canvas point that takes pointer presses, or null.</summary>
    public static UiElement? HitTest(IReadOnlyList<UiElement> drawOrder, Vector2 canvasPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var e = drawOrder[i];
            if (e.raycastTarget && Contains(e, canvasPoint)) return e;
        }
        return null;
    }
}
