/*
 * Holds a label's text and style; by default hit tests skip it.
 */
namespace ParkingGame.Engine.Ui;

/// <summary>A text label.</summary>
public sealed class TextLabel : UiElement
{
    public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.Center;

    public TextLabel() => raycastTarget = false;

    /// <summary>
    /// Null is stored as ""; direct writes to the field skip this.
    /// </summary>
    public string Text { get => text; set => text = value ?? ""; }
}
