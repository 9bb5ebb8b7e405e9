using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Platform;

/// <summary>
/// On the main menu: fixes the screen, writes the first-run defaults, offers the menu buttons'
/// small operations and listens for the developer keys.
/// </summary>
public class MainUtility : Behaviour
{
    public const float MenuAspect = 16f / 9f;
    public const int DeveloperCoins = 14000;
    public const int DefaultStartingScore = 1400;

    public SceneObject? Loading;
    public int startingScore = DefaultStartingScore;
    public int xx = 1280;
    public int yy = 720;

    protected override void OnCreate()
    {
        Engine.Screen.SetResolution(xx, yy, fullScreen: true);
        if (Engine.MainCamera is { } cam) cam.aspect = MenuAspect;
        else Log.LogWarning("Please add a main camera (tagged MainCamera) to the menu scene of {Menu}", SceneObject.Path);
        // Stored progress first follows a career that was reordered, then a fresh store gets its defaults.
        CareerMigration.Run(Engine, Log);
        WriteFirstRunDefaults(Engine.Preferences, startingScore);
    }

    /// <summary>Writes the defaults of a fresh install, in their fixed order, unless the first run is done.</summary>
    public static void WriteFirstRunDefaults(ParkingGame.Engine.Preferences.IPreferenceStore prefs, int startingScore)
    {
        if (prefs.GetInt(PrefKeys.FirstRun) == PrefKeys.Yes) return;
        prefs.SetInt(PrefKeys.FirstRun, PrefKeys.Yes);
        prefs.SetInt(PrefKeys.LevelNum(VehicleType.Car), 1);
        prefs.SetInt(PrefKeys.LevelNum(VehicleType.Bus), 1);
        prefs.SetInt(PrefKeys.LevelNum(VehicleType.Truck), 1);
        prefs.SetInt(PrefKeys.AmbientSound, PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Sea, PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Owned(VehicleType.Car, 0), PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Owned(VehicleType.Bus, 0), PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Owned(VehicleType.Truck, 0), PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Coins, startingScore);
    }

    /// <summary>
    /// Opens level 0 and gives vehicle 0 of a class the first run did not know (one the
    /// enumeration does not name, added in content), as the first run does for the named classes.
    /// </summary>
    public static void WriteAddedClassDefaults(ParkingGame.Engine.Preferences.IPreferenceStore prefs, VehicleType type)
    {
        if (Enum.IsDefined(type)) return;
        if (!prefs.HasKey(PrefKeys.LevelNum(type))) prefs.SetInt(PrefKeys.LevelNum(type), 1);
        if (!prefs.HasKey(PrefKeys.Owned(type, 0))) prefs.SetInt(PrefKeys.Owned(type, 0), PrefKeys.Yes);
    }

    protected override void OnFrame()
    {
        // A desktop player always has a keyboard: these keys act only in developer mode.
        if (!GameSettings.DeveloperMode(Engine)) return;
        var input = Engine.Input;
        var prefs = Engine.Preferences;
        if (input.GetKeyDown(Key.H))
        {
            prefs.DeleteAll();
            Log.LogInformation("Developer key H: every preference was cleared");
        }
        if (input.GetKeyDown(Key.E)) prefs.SetInt(PrefKeys.Coins, prefs.GetInt(PrefKeys.Coins) + DeveloperCoins);
    }

    public void Exit() => Engine.Services.Get<IApplicationControl>().Quit();

    public void SetTrue(SceneObject target)
    {
        if (HasTarget(target, nameof(SetTrue))) target.SetActive(true);
    }

    public void SetFalse(SceneObject target)
    {
        if (HasTarget(target, nameof(SetFalse))) target.SetActive(false);
    }

    public void ToggleObject(SceneObject target)
    {
        if (HasTarget(target, nameof(ToggleObject))) target.SetActive(!target.ActiveSelf);
    }

    bool HasTarget(SceneObject? target, string operation)
    {
        if (target is { IsDestroyed: false }) return true;
        Log.LogWarning("Please add a target object to the {Operation} button of {Menu}", operation, SceneObject.Path);
        return false;
    }

    /// <summary>
    /// Shows the loading overlay and asks for the scene. The overlay comes down when the load ends,
    /// also when the scene could not be loaded and the menu stays.
    /// </summary>
    public void LoadLevel(string name)
    {
        var overlay = Loading;
        if (overlay is { IsDestroyed: false }) overlay.SetActive(true);
        else Log.LogWarning("Please add the loading overlay (Loading) to MainUtility on {Menu}", SceneObject.Path);
        Engine.LoadScene(name).Completed += _ =>
        {
            if (overlay is { IsDestroyed: false }) overlay.SetActive(false);
        };
    }

    public void OpenURL(string val) => Engine.Services.Get<IUrlOpener>().Open(val);
}
