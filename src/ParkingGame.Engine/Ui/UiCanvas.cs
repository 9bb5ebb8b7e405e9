using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>Geometry of UI elements on the canvas: rotated rectangles, clipping by scroll views, drawing order and hit tests.</summary>
public static class UiCanvas
{
    /// <summary>
    /// Corners of an element on the reference canvas after its own rotation and its UI parents'
    /// (each about its rectangle's centre).
    /// </summary>
    public static CanvasQuad CanvasQuad(UiElement element)
    {
        var r = element.CanvasRect;
        var q = new CanvasQuad
        {
            BottomLeft = new Vector2(r.X, r.Bottom),
            TopLeft = new Vector2(r.X, r.Y),
            TopRight = new Vector2(r.Right, r.Y),
            BottomRight = new Vector2(r.Right, r.Bottom),
        };
        for (UiElement? e = element; e != null; e = e.ParentElement)
        {
            if (e.rect.rotation == 0) continue;
            var c = e.CanvasRect.Center;
            for (int i = 0; i < 4; i++) q[i] = RotateClockwise(q[i], c, e.rect.rotation);
        }
        return q;
    }

    /// <summary>Corners of an element on the reference canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector2[] CanvasCorners(UiElement element) => CanvasQuad(element).ToArray();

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
        var c = CanvasQuad(element);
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

    /// <summary>
    /// The area an element is drawn and pressed in: the overlap of the scroll views above it.
    /// False when no scroll view clips it.
    /// </summary>
    public static bool ClipRect(UiElement element, out CanvasRect clip)
    {
        clip = default;
        bool clipped = false;
        for (var e = element.ParentElement; e != null; e = e.ParentElement)
        {
            if (e is not ScrollView sv) continue;
            var r = sv.CanvasRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        return clipped;
    }

    /// <summary>Whether a canvas point is inside the clip of every scroll view above an element.</summary>
    public static bool InsideClip(UiElement element, Vector2 canvasPoint) =>
        !ClipRect(element, out var clip) || clip.Contains(canvasPoint);

    /// <summary>Whether a registered element is drawn this frame (not on its way out).</summary>
    public static bool IsShown(UiElement e) => e.Enabled && !e.IsDestroyed && !e.IsMarkedForDestruction;

    /// <summary>Every shown UI element in drawing order: scene order, parents before children, so later ones lie on top.</summary>
    public static List<UiElement> DrawOrder(GameEngine engine)
    {
        var list = new List<UiElement>();
        DrawOrder(engine, list);
        return list;
    }

    /// <summary><see cref="DrawOrder(GameEngine)"/> into a list the caller keeps.</summary>
    public static void DrawOrder(GameEngine engine, List<UiElement> into)
    {
        into.Clear();
        var order = engine.Ui.Elements.DrawOrder;
        for (int i = 0; i < order.Count; i++)
            if (IsShown(order[i])) into.Add(order[i]);
    }

    /// <summary>The topmost shown element under a canvas point that takes pointer presses (inside its scroll views), or null.</summary>
    public static UiElement? HitTest(IReadOnlyList<UiElement> drawOrder, Vector2 canvasPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var e = drawOrder[i];
            if (e.raycastTarget && IsShown(e) && Contains(e, canvasPoint) && InsideClip(e, canvasPoint)) return e;
        }
        return null;
    }
}
