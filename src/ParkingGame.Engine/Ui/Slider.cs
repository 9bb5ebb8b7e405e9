using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging
/// along the slider (left is the minimum) or with Left and Right while it has the keyboard's focus.
/// A change reports the new value through <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1;
    public float value;
    /// <summary>Values snap to whole numbers (a quality level, a volume in steps).</summary>
    public bool wholeNumbers;
    /// <summary>How far one key press moves the value; 0 means a tenth of the range (1 with whole numbers).</summary>
    public float keyStep;
    public UiEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without reporting it (restoring a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Where the value lies in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0;
        set => Value = minValue + Math.Clamp(value, 0, 1) * (maxValue - minValue);
    }

    /// <summary>The step of a key press.</summary>
    public float KeyStep => keyStep > 0 ? keyStep : wholeNumbers ? 1 : (maxValue - minValue) / 10f;

    /// <summary>Moves the value by a number of key steps (negative to the left).</summary>
    public void Step(int steps)
    {
        if (IsInteractable) Value = value + steps * KeyStep;
    }

    /// <summary>The value within the range, snapped when asked to.</summary>
    public float Constrain(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>The design's value is brought into range without a report.</summary>
    protected internal override void OnCreate() => value = Constrain(value);

    /// <summary>Sets the value from a canvas point along the slider's width.</summary>
    public void SetFromCanvasPoint(Vector2 canvasPoint)
    {
        if (!IsInteractable) return;
        var r = CanvasRect;
        if (r.Width <= 0) return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => SetFromCanvasPoint(Engine.Ui.CurrentViewport.ToCanvas(e.Position));
    void IDragHandler.OnDrag(PointerEvent e) => SetFromCanvasPoint(Engine.Ui.CurrentViewport.ToCanvas(e.Position));
}
