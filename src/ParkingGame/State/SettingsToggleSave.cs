using System.Collections;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Ui;

/// <summary>
/// The delayed save of an on/off switch: <see cref="DelaySeconds"/> of game time after a tap, the
/// switch's state at that moment is stored under its key as 3 or 0. Every tap runs its own save.
/// A save cut short because its screen goes away (hidden, destroyed, replaced by a scene load)
/// stores the switch's state at once, so a tap is never lost.
/// </summary>
public sealed class SettingsToggleSave(string key)
{
    public const float DelaySeconds = 0.3f;

    int pending;

    public string Key => key;

    /// <summary>True while a save waits out its delay.</summary>
    public bool Pending => pending > 0;

    /// <summary>The save of one tap, run as a waiting routine of the screen that owns the switch.</summary>
    public IEnumerator Run(IPreferenceStore prefs, Toggle toggle)
    {
        pending++;
        yield return Wait.Seconds(DelaySeconds);
        pending--;
        Store(prefs, toggle);
    }

    /// <summary>Stores the switch's state now when a save is still waiting; the waiting routines then end with their screen.</summary>
    public void SaveNowIfPending(IPreferenceStore prefs, Toggle? toggle)
    {
        if (pending == 0 || toggle == null) return;
        pending = 0;
        Store(prefs, toggle);
    }

    /// <summary>Stores the switch's state now (a screen that is not running cannot wait out the delay).</summary>
    public void Store(IPreferenceStore prefs, Toggle toggle) => prefs.SetInt(key, toggle.isOn ? PrefKeys.Yes : PrefKeys.No);
}
