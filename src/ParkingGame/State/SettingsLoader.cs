using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;

/// <summary>In a level: applies the stored ambient-sound and sea switches when the level starts.</summary>
public class SettingsLoader : Behaviour
{
    /// <summary>The plain shader the sea falls back to when the animated sea is off.</summary>
    public const string PlainSeaShader = "Mobile/Diffuse";

    public AudioSource? AmbiantSound;
    public MeshRenderer? Sea;

    // After every creation step of the scene, so a source that plays on creation is stopped too.
    protected override void OnFirstFrame()
    {
        var prefs = Engine.Preferences;
        if (AmbiantSound == null) Log.LogWarning("Please add the ambient sound to SettingsLoader");
        else if (prefs.GetInt(PrefKeys.AmbientSound) == PrefKeys.Yes) AmbiantSound.Play();
        else AmbiantSound.Stop();

        if (prefs.GetInt(PrefKeys.Sea) == PrefKeys.Yes) return;
        if (Sea == null) Log.LogWarning("Please add the sea renderer to SettingsLoader");
        // The renderer's own copy: the designed material stays as it is for the next level.
        else Sea.Material.Shader = PlainSeaShader;
    }
}
