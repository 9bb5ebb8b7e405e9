/*
 * Turns click and pointer calls into events. PointerDown sets IsPressed and PointerUp clears it,
 * while Click is independent of both.
 */
namespace ParkingGame.Engine.Ui;

/// <summary>A button: click, and pointer down and up (pedals are held buttons).</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();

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
        // Checks only the pressed state, so a press can still be released after interactable is
        // switched off.
        if (!IsPressed) return;
        IsPressed = false;
        onPointerUp.Invoke();
    }
}
