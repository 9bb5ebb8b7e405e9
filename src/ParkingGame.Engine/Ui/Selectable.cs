namespace ParkingGame.Engine.Ui;

/// <summary>
/// A control the player works: it can be turned off (<see cref="interactable"/>), and it shows
/// whether the mouse is over it, whether it is held down and whether the keyboard's focus is on it.
/// </summary>
public abstract class Selectable : UiElement
{
    public bool interactable = true;
    /// <summary>Tint multiplied into the colour while the mouse is over the control.</summary>
    public Color hoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    /// <summary>Tint multiplied into the colour while the control is held down.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Colour of the outline drawn round the control holding the keyboard's focus.</summary>
    public Color focusColor = new(1f, 0.8f, 0.2f, 1f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Whether the player can work the control now.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && !IsMarkedForDestruction;

    /// <summary>The colour drawn now: pressed over hovered, and half transparent while not interactable.</summary>
    public Color CurrentColor
    {
        get
        {
            var c = color;
            if (!interactable) return c with { A = c.A * 0.5f };
            if (IsPressed) return Multiply(c, pressedColor);
            if (IsHovered) return Multiply(c, hoverColor);
            return c;
        }
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// A hidden control is no longer under the mouse. It stays pressed, though: the release still
    /// comes through the pointer, so a pedal hidden while held reports being let go.
    /// </summary>
    protected override void OnElementDisabled() => IsHovered = false;
}
