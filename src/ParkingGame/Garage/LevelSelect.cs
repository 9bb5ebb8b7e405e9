using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The level list of a garage: locks over the levels not yet open, the best result under each,
/// the day/night switch, and the choice of a level before the vehicle panel.
/// </summary>
public class LevelSelect : Behaviour
{
    public SceneObject[] Locks = [];
    public int temp;
    public SceneObject? LevelSelectMenu;
    public SceneObject? CarSelectMenu;
    public Toggle? nightMode;
    public TextLabel[] bestTime = [];
    public VehicleType vehicleType;

    readonly SettingsToggleSave nightSave = new(PrefKeys.NightMode);

    protected override void OnFirstFrame()
    {
        var prefs = Engine.Preferences;
        // A garage opened first on a fresh install has level 0 of every class open.
        MainUtility.WriteFirstRunDefaults(prefs, MainUtility.DefaultStartingScore);
        MainUtility.WriteAddedClassDefaults(prefs, vehicleType);
        temp = prefs.GetInt(PrefKeys.LevelNum(vehicleType));
        var locks = Locks ?? [];
        for (int i = 0; i < temp && i < locks.Length; i++) locks[i]?.SetActive(false);
        // Restoring the stored choice is no tap: no save starts.
        nightMode?.SetIsOnWithoutNotify(prefs.GetInt(PrefKeys.NightMode) == PrefKeys.Yes);
        var labels = bestTime ?? [];
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] == null) continue;
            labels[i].Text = ParkingManager.ClockText(prefs.GetFloat(PrefKeys.BestMinutes(vehicleType, i)), prefs.GetFloat(PrefKeys.BestSeconds(vehicleType, i)));
            OfferBestRun(labels[i], i);
        }
    }

    /// <summary>Shows the level button's "Replay" (beside its best result) when a best run of the level is kept, bound to <see cref="WatchBest"/>.</summary>
    void OfferBestRun(TextLabel best, int level)
    {
        if (best.SceneObject.Parent?.Find(WatchButtonName) is not { } watch || watch.GetComponent<Button>() is not { } button) return;
        bool kept = Engine.FindActive<BestRuns>()?.HasBestOfLevel(vehicleType, level) ?? false;
        watch.SetActive(kept);
        if (kept) button.onClick.AddListener(() => WatchBest(level));
    }

    public const string WatchButtonName = "Watch";

    /// <summary>Plays the best kept run of a level over the list; Esc comes back to the list.</summary>
    public void WatchBest(int id)
    {
        if (Engine.FindActive<BestRuns>()?.BestOfLevel(vehicleType, id) is { } run) ReplayViewer.Watch(Engine, run);
        else Engine.Ui.ShowToast(GhostSwitch.NoRunMessage);
    }

    public void LoadLevel(int id)
    {
        if (id >= temp) return; // locked
        if (id < 0 || (Locks is { Length: > 0 } && id >= Locks.Length))
        {
            Log.LogWarning("Level {Level} is not on the {Class} level list; nothing was chosen", id, vehicleType);
            return;
        }
        CareerMigration.NoteProgress(Engine, vehicleType, Log);
        Engine.Preferences.SetInt(PrefKeys.LevelId(vehicleType), id);
        CarSelectMenu?.SetActive(true);
        LevelSelectMenu?.SetActive(false);
    }

    public void SetNightMode()
    {
        if (nightMode == null)
        {
            Log.LogWarning("Please add the night toggle to LevelSelect");
            return;
        }
        if (SceneObject.ActiveInHierarchy) StartRoutine(NightModeSave());
        else nightSave.Store(Engine.Preferences, nightMode); // no routine can run here: the tap is kept at once
    }

    IEnumerator NightModeSave() => nightSave.Run(Engine.Preferences, nightMode!);

    /// <summary>Stores the night switch at once when a tap still waits out its delay (a level is about to load).</summary>
    internal void SaveNightModeNow() => nightSave.SaveNowIfPending(Engine.Preferences, nightMode);

    protected override void OnDisabled()
    {
        if (!SceneObject.ActiveInHierarchy) SaveNightModeNow();
    }

    protected override void OnDestroyed() => SaveNightModeNow();
}
