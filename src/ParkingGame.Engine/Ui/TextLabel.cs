namespace ParkingGame.Engine.Ui;

/// <summary>
/// A text label. A text that changes every frame (a running clock) is written with
/// <see cref="SetText"/> into characters the label keeps, so showing it makes no string; reading
/// <see cref="Text"/> makes one then.
/// </summary>
public sealed class TextLabel : UiElement
{
    public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.Center;

    char[] written = [];
    int writtenLength;
    /// <summary>True while the written characters are newer than <see cref="text"/>.</summary>
    bool writtenShown;

    public TextLabel() => raycastTarget = false;

    public string Text
    {
        get
        {
            if (writtenShown)
            {
                text = new string(written, 0, writtenLength);
                writtenShown = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            writtenShown = false;
        }
    }

    /// <summary>The shown characters, without making a string of written ones.</summary>
    public ReadOnlySpan<char> Characters => writtenShown ? written.AsSpan(0, writtenLength) : text.AsSpan();

    /// <summary>True when the shown text was written with <see cref="SetText"/> and has no string yet.</summary>
    public bool HasWrittenText => writtenShown;

    /// <summary>Shows a copy of <paramref name="value"/>; allocates only when it is longer than any text written before.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters)) return;
        if (value.Length > written.Length) written = new char[Math.Max(value.Length, 16)];
        value.CopyTo(written);
        writtenLength = value.Length;
        writtenShown = true;
    }
}
