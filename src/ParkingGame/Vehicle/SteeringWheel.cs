using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The steering-wheel widget: dragged round its centre it turns up to <see cref="maximumSteeringAngle"/>
/// either way, springs back to the centre when let go, and reports its angle as −1..1. It works in
/// reference-canvas units (1280 × 720, y up), so a resized or full-screen window turns it alike.
/// </summary>
public class SteeringWheel : Behaviour
{
    /// <summary>Within this distance of the centre (canvas units) a drag does not turn the wheel.</summary>
    public const float DeadZone = 20f;
    const float ZeroTolerance = 1e-5f;

    public UiElement? UI_Element;
    public UiRect? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    protected override void OnCreate()
    {
        if (UI_Element == null) return;
        rectT = UI_Element.rect;
        // The picture is what the player grabs, so it takes presses even when it is a plain image.
        UI_Element.raycastTarget = true;
        var trigger = UI_Element.SceneObject.GetComponent<PointerEventTrigger>() ?? UI_Element.SceneObject.AddComponent<PointerEventTrigger>();
        trigger.Triggers ??= new List<PointerEventTrigger.Entry>();
        trigger.Triggers.Add(new(PointerEventType.PointerDown, PressEvent));
        trigger.Triggers.Add(new(PointerEventType.Drag, DragEvent));
        trigger.Triggers.Add(new(PointerEventType.PointerUp, ReleaseEvent));
        var corners = UiCanvas.CanvasCorners(UI_Element);
        centerPoint = (UpwardCanvas(corners[0]) + UpwardCanvas(corners[2])) / 2f;
    }

    /// <summary><see cref="wheelAngle"/> over the largest angle: −1 (full left) to 1 (full right); 0 when the wheel cannot turn.</summary>
    public float GetClampedValue()
    {
        float max = MathF.Abs(maximumSteeringAngle);
        return max > 0f ? Math.Clamp(wheelAngle / max, -1f, 1f) : 0f;
    }

    public float GetAngle() => wheelAngle;

    public void PressEvent(PointerEvent e) => Press(ToCanvas(e.Position));

    public void DragEvent(PointerEvent e) => Drag(ToCanvas(e.Position));

    public void ReleaseEvent(PointerEvent e) => Release(ToCanvas(e.Position));

    /// <summary>A press at a canvas point (y up).</summary>
    public void Press(Vector2 p)
    {
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(p);
    }

    /// <summary>A drag to a canvas point (y up).</summary>
    public void Drag(Vector2 p)
    {
        float a = PointerAngle(p);
        if (Vector2.Distance(p, centerPoint) > DeadZone)
        {
            float d = a - wheelPrevAngle;
            if (p.X > centerPoint.X) wheelAngle += d;
            else wheelAngle -= d;
        }
        float max = MathF.Abs(maximumSteeringAngle);
        wheelAngle = Math.Clamp(wheelAngle, -max, max);
        wheelPrevAngle = a;
    }

    /// <summary>A release at a canvas point (y up).</summary>
    public void Release(Vector2 p)
    {
        Drag(p);
        wheelBeingHeld = false;
    }

    /// <summary>The unsigned angle (0..180 degrees) between the canvas's up direction and the pointer seen from the centre.</summary>
    public float PointerAngle(Vector2 p)
    {
        var d = p - centerPoint;
        float len = d.Length();
        if (len < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    protected override void OnFrame()
    {
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > ZeroTolerance)
        {
            float s = wheelReleasedSpeed * Time.DeltaTime;
            if (MathF.Abs(s) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else if (wheelAngle > 0f) wheelAngle -= s;
            else wheelAngle += s;
        }
        // The canvas turns clockwise for a positive angle, as the wheel does.
        if (rectT != null) rectT.rotation = wheelAngle;
    }

    /// <summary>A window point on the reference canvas, with y pointing up from its bottom edge.</summary>
    Vector2 ToCanvas(Vector2 window) => UpwardCanvas(Engine.Ui.CurrentViewport.ToCanvas(window));

    static Vector2 UpwardCanvas(Vector2 canvas) => new(canvas.X, UiElement.ReferenceHeight - canvas.Y);
}
