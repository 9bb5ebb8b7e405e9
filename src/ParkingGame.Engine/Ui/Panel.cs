namespace ParkingGame.Engine.Ui;

/// <summary>
/// A plain rectangle that groups other elements; drawn in its colour when its alpha is above 0.
/// A panel that names a default button or a back action (or sets <see cref="focusScope"/>) is a
/// screen of its own for the keyboard: while it is the topmost such panel, arrows and Tab move among
/// its controls only, Enter presses the focused control or else <see cref="defaultButton"/>, and
/// Esc clicks <see cref="backButton"/> and raises <see cref="onBack"/>. A <see cref="modal"/> panel is
/// a screen of its own over the game (a full-screen ad): while it is shown, behaviours read no input.
/// </summary>
public sealed class Panel : UiElement
{
    public Button? defaultButton;
    public Button? backButton;
    public UiEvent onBack = new();
    public bool focusScope;
    public bool modal;

    public Panel() => color = new Color(0, 0, 0, 0.6f);

    /// <summary>Whether the keyboard treats this panel as a screen of its own.</summary>
    public bool IsFocusScope =>
        focusScope || modal || defaultButton != null || backButton != null || onBack.DesignListenerCount + onBack.RuntimeListenerCount > 0;
}
