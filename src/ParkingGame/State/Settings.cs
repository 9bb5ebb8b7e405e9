using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The settings screen: shows the stored graphics and sound options and stores the player's
/// changes. Switches are saved 0.3 s after a tap; quality applies at once, resolution and the
/// sound and sea switches at the next level start.
/// </summary>
public class Settings : Behaviour
{
    public const int DefaultResolution = 720;

    public Toggle? AmbientSound;
    public Toggle? Sea;
    public Toggle? amplifyColor;
    public TextLabel? resolutionState;
    public TextLabel? qualityState;

    readonly SettingsToggleSave ambientSave = new(PrefKeys.AmbientSound);
    readonly SettingsToggleSave seaSave = new(PrefKeys.Sea);
    readonly SettingsToggleSave amplifySave = new(PrefKeys.AmplifyColor);

    /// <summary>"Fastest", "Good" or "Fantastic" for the screen's three levels; null for any other.</summary>
    public static string? QualityLabel(int level) => level switch
    {
        0 => "Fastest",
        3 => "Good",
        5 => "Fantastic",
        _ => null,
    };

    /// <summary>"506", "720P" or "1080P" for the screen's three heights; null for any other.</summary>
    public static string? ResolutionLabel(int height) => height switch
    {
        506 => "506",
        720 => "720P",
        1080 => "1080P",
        _ => null,
    };

    /// <summary>
    /// At launch: switches to the stored quality level when the player ever chose one; a fresh
    /// install keeps the platform's default.
    /// </summary>
    public static void ApplyStoredQuality(GameEngine engine)
    {
        if (engine.Preferences.HasKey(PrefKeys.Quality)) engine.Screen.SetQualityLevel(engine.Preferences.GetInt(PrefKeys.Quality));
    }

    protected override void OnFirstFrame()
    {
        var prefs = Engine.Preferences;
        // Restoring the stored state is no change of the player's: no save routine starts.
        AmbientSound?.SetIsOnWithoutNotify(prefs.GetInt(PrefKeys.AmbientSound) == PrefKeys.Yes);
        Sea?.SetIsOnWithoutNotify(prefs.GetInt(PrefKeys.Sea) == PrefKeys.Yes);
        amplifyColor?.SetIsOnWithoutNotify(prefs.GetInt(PrefKeys.AmplifyColor) == PrefKeys.Yes);
        ShowLabel(qualityState, QualityLabel(prefs.GetInt(PrefKeys.Quality)));
        int resolution = prefs.GetInt(PrefKeys.Resolution);
        if (resolution == 0)
        {
            resolution = DefaultResolution;
            prefs.SetInt(PrefKeys.Resolution, resolution);
        }
        ShowLabel(resolutionState, ResolutionLabel(resolution));
    }

    public void Set_AmbientSound() => StartSave(ambientSave, AmbientSound, nameof(AmbientSound), AmbiantSound_Save());

    public void Set_Sea() => StartSave(seaSave, Sea, nameof(Sea), Sea_Save());

    public void amplifyColor_Sea() => StartSave(amplifySave, amplifyColor, nameof(amplifyColor), amplifyColor_Save());

    public IEnumerator AmbiantSound_Save() => SaveOf(ambientSave, AmbientSound);

    public IEnumerator Sea_Save() => SaveOf(seaSave, Sea);

    public IEnumerator amplifyColor_Save() => SaveOf(amplifySave, amplifyColor);

    public void SetQualityLevel(int id)
    {
        Engine.Preferences.SetInt(PrefKeys.Quality, id);
        Engine.Screen.SetQualityLevel(id);
        ShowLabel(qualityState, QualityLabel(id));
    }

    /// <summary>Stores the render height; the picture changes size when the next level starts.</summary>
    public void SetResolution(int id)
    {
        Engine.Preferences.SetInt(PrefKeys.Resolution, id);
        ShowLabel(resolutionState, ResolutionLabel(id));
    }

    protected override void OnDisabled()
    {
        if (!SceneObject.ActiveInHierarchy) SavePending();
    }

    protected override void OnDestroyed() => SavePending();

    void SavePending()
    {
        var prefs = Engine.Preferences;
        ambientSave.SaveNowIfPending(prefs, AmbientSound);
        seaSave.SaveNowIfPending(prefs, Sea);
        amplifySave.SaveNowIfPending(prefs, amplifyColor);
    }

    IEnumerator SaveOf(SettingsToggleSave save, Toggle? toggle) =>
        toggle == null ? Nothing() : save.Run(Engine.Preferences, toggle);

    void StartSave(SettingsToggleSave save, Toggle? toggle, string name, IEnumerator routine)
    {
        if (toggle == null)
        {
            Log.LogWarning("Please add the {Toggle} toggle to Settings", name);
            return;
        }
        if (SceneObject.ActiveInHierarchy) StartRoutine(routine);
        else save.Store(Engine.Preferences, toggle);
    }

    static void ShowLabel(TextLabel? label, string? text)
    {
        if (label != null && text != null) label.Text = text;
    }

    static IEnumerator Nothing()
    {
        yield break;
    }
}
