namespace ParkingGame.Engine.Ui;

/// <summary>An on/off switch; changing its value reports the new value.</summary>
public sealed class Toggle : Selectable
{
    public bool isOn;
    public UiEvent<bool> onValueChanged = new();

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
