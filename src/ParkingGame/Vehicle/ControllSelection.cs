using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

/// <summary>
/// The settings screen's choice of steering method: 0 arrow buttons, 1 steering wheel, 2 tilt.
/// The button of the stored method is drawn in <see cref="SelectedColor"/>, so the screen shows
/// which one is chosen.
/// </summary>
public class ControllSelection : Behaviour
{
    /// <summary>The steering buttons by method id (arrows, wheel, tilt).</summary>
    public Button[] Choices = [];
    public Color SelectedColor = new(0.18f, 0.58f, 0.3f, 0.95f);

    Color[]? designedColours;

    protected override void OnFirstFrame() => MarkChosen(Engine.Preferences.GetInt(PrefKeys.Controll));

    public void SelectControl(int id)
    {
        Engine.Preferences.SetInt(PrefKeys.Controll, id);
        MarkChosen(id);
        Engine.Services.Get<IMobileServices>().ShowInterstitial();
    }

    public void SetFalse(SceneObject target)
    {
        if (target is { IsDestroyed: false }) target.SetActive(false);
    }

    /// <summary>Draws the button of method <paramref name="id"/> as chosen and the others as designed.</summary>
    void MarkChosen(int id)
    {
        designedColours ??= Array.ConvertAll(Choices, b => b?.color ?? default);
        for (int i = 0; i < Choices.Length; i++)
            if (Choices[i] is { } button) button.color = i == id ? SelectedColor : designedColours[i];
    }
}
