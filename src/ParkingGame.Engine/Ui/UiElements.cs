using System.Numerics;
using ParkingGame.Engine.Rendering;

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

/// <summary>A rectangle on the reference canvas: top-left corner, size.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Base of the elements the UI canvas draws and clicks.</summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public UiRect rect = new();
    public Color color = Color.White;
    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget = true;

    /// <summary>This element's rectangle on the reference canvas, inside its nearest UI parent.</summary>
    public CanvasRect CanvasRect
    {
        get
        {
            var parentEl = SceneObject.Parent?.GetComponentInParent<UiElement>();
            var p = parentEl?.CanvasRect ?? new CanvasRect(0, 0, ReferenceWidth, ReferenceHeight);
            if (rect.anchor == "stretch")
                return new CanvasRect(p.X + rect.offset.X, p.Y + rect.offset.Y, p.Width + rect.size.X, p.Height + rect.size.Y);
            var (ax, ay) = AnchorPoint(rect.anchor);
            float cx = p.X + p.Width * ax + rect.offset.X;
            float cy = p.Y + p.Height * ay + rect.offset.Y;
            return new CanvasRect(cx - rect.size.X / 2, cy - rect.size.Y / 2, rect.size.X, rect.size.Y);
        }
    }

    /// <summary>Total rotation of this element including its UI parents, degrees clockwise.</summary>
    public float CanvasRotation => rect.rotation + (SceneObject.Parent?.GetComponentInParent<UiElement>()?.CanvasRotation ?? 0);

    static (float, float) AnchorPoint(string anchor) => anchor switch
    {
        "top-left" => (0, 0),
        "top" => (0.5f, 0),
        "top-right" => (1, 0),
        "left" => (0, 0.5f),
        "right" => (1, 0.5f),
        "bottom-left" => (0, 1),
        "bottom" => (0.5f, 1),
        "bottom-right" => (1, 1),
        _ => (0.5f, 0.5f),
    };

    internal static bool IsKnownAnchor(string a) =>
        a is "center" or "top-left" or "top" or "top-right" or "left" or "right" or "bottom-left" or "bottom" or "bottom-right" or "stretch";
}

/// <summary>A plain rectangle that groups other elements; drawn in its colour when its alpha is above 0.</summary>
public sealed class Panel : UiElement
{
    public Panel() => color = new Color(0, 0, 0, 0.6f);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class TextLabel : UiElement
{
    public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.Center;

    public TextLabel() => raycastTarget = false;

    public string Text { get => text; set => text = value ?? ""; }
}

/// <summary>A button: click, and pointer down and up (pedals are held buttons).</summary>
public sealed class Button : UiElement
{
    public UiEvent onClick = new();
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();
    public bool interactable = true;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);

    public bool IsPressed { get; internal set; }

    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    public void PointerDown()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        IsPressed = true;
        onPointerDown.Invoke();
    }

    public void PointerUp()
    {
        if (!IsPressed) return;
        IsPressed = false;
        onPointerUp.Invoke();
    }
}

/// <summary>An on/off switch; changing its value reports the new value.</summary>
public sealed class Toggle : UiElement
{
    public bool isOn;
    public UiEvent<bool> onValueChanged = new();
    public bool interactable = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without reporting it (restoring a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void Flip()
    {
        if (interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}

/// <summary>Shows a sprite (or a flat colour without one).</summary>
public sealed class ImageElement : UiElement
{
    public Sprite? sprite;
    /// <summary>Share of the image drawn, 0..1, left to right.</summary>
    public float fillAmount = 1f;
    public Material? material;

    public ImageElement() => raycastTarget = false;
}

/// <summary>Shows a whole texture (a picture from a file or the network).</summary>
public sealed class PictureElement : UiElement
{
    public Texture? texture;
    /// <summary>Part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    public PictureElement() => raycastTarget = false;
}

/// <summary>A pointer press, drag or release on a UI element, in window pixels.</summary>
public sealed record PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
