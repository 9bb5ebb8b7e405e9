using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// A window onto content larger than itself (a level list, a grid of vehicles or colours). Its
/// direct UI children are moved by <see cref="scrollPosition"/> and everything below it is drawn
/// and pressed only inside its rectangle. The player scrolls with the mouse wheel over it, by
/// dragging anywhere inside it (a press that moves further than <see cref="DragThreshold"/> stops
/// being a press on the control under it), and the keyboard's focus scrolls to the focused control.
/// </summary>
public sealed class ScrollView : UiElement
{
    /// <summary>Canvas pixels a pointer moves before a press inside the view becomes a scroll.</summary>
    public const float DragThreshold = 10f;

    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas pixels per unit of "Mouse ScrollWheel" (a wheel notch is 0.1, so 40 pixels).</summary>
    public float scrollSensitivity = 400f;
    /// <summary>How far the content is moved left and up, canvas pixels; 0 shows it as designed.</summary>
    public Vector2 scrollPosition;
    public UiEvent<Vector2> onValueChanged = new();

    public ScrollView() => color = new Color(0, 0, 0, 0);

    /// <summary>
    /// The furthest the content can be moved: how far its children reach beyond the view's right
    /// and bottom edges as designed (never below 0).
    /// </summary>
    public Vector2 MaxScroll
    {
        get
        {
            var view = CanvasRect;
            float right = view.Right, bottom = view.Bottom;
            var kids = SceneObject.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var k = kids[i];
                if (!k.ActiveInHierarchy || k.GetComponent<UiElement>() is not { Enabled: true } e) continue;
                var r = e.CanvasRect.Moved(scrollPosition); // where the child sits unscrolled
                right = MathF.Max(right, r.Right);
                bottom = MathF.Max(bottom, r.Bottom);
            }
            return new Vector2(horizontal ? right - view.Right : 0, vertical ? bottom - view.Bottom : 0);
        }
    }

    /// <summary>Whether the view can move at all along an enabled axis.</summary>
    public bool CanScroll
    {
        get
        {
            var m = MaxScroll;
            return m.X > 0 || m.Y > 0;
        }
    }

    /// <summary>Where the view stands in its range, 0..1 per axis (0 when it cannot move that way).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var m = MaxScroll;
            return new Vector2(m.X > 0 ? scrollPosition.X / m.X : 0, m.Y > 0 ? scrollPosition.Y / m.Y : 0);
        }
        set
        {
            var m = MaxScroll;
            ScrollTo(new Vector2(Math.Clamp(value.X, 0, 1) * m.X, Math.Clamp(value.Y, 0, 1) * m.Y));
        }
    }

    /// <summary>Moves the content by canvas pixels (positive: towards its end), within its range.</summary>
    public void ScrollBy(Vector2 delta) => ScrollTo(scrollPosition + delta);

    public void ScrollTo(Vector2 position)
    {
        var m = MaxScroll;
        var p = new Vector2(
            horizontal && float.IsFinite(position.X) ? Math.Clamp(position.X, 0, m.X) : 0,
            vertical && float.IsFinite(position.Y) ? Math.Clamp(position.Y, 0, m.Y) : 0);
        if (p == scrollPosition) return;
        scrollPosition = p;
        onValueChanged.Invoke(p);
    }

    /// <summary>Scrolls the least distance that shows an element below the view whole (or its top-left part when it is larger).</summary>
    public void ScrollIntoView(UiElement element)
    {
        var view = CanvasRect;
        var r = element.CanvasRect;
        var p = scrollPosition;
        if (horizontal)
        {
            if (r.X < view.X) p.X -= view.X - r.X;
            else if (r.Right > view.Right) p.X += MathF.Min(r.Right - view.Right, r.X - view.X);
        }
        if (vertical)
        {
            if (r.Y < view.Y) p.Y -= view.Y - r.Y;
            else if (r.Bottom > view.Bottom) p.Y += MathF.Min(r.Bottom - view.Bottom, r.Y - view.Y);
        }
        ScrollTo(p);
    }

    /// <summary>Keeps the position in range when the content shrank (items removed, a shorter list).</summary>
    internal void Clamp() => ScrollTo(scrollPosition);
}
