using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.App;

/// <summary>Tells the player on screen when the progress file cannot be read or saved, and when saving works again.</summary>
public static class PreferenceNotices
{
    /// <summary>Long enough to be read: these are not the game's own short notes.</summary>
    public const float Seconds = 8f;

    public static void Attach(FilePreferenceStore prefs, GameEngine engine)
    {
        if (prefs.ReadProblem is { } why)
            engine.Ui.ShowToast($"Your saved progress could not be read ({why}). It is left untouched, and this session will not be saved.", Seconds);
        prefs.SaveProblemChanged += () => engine.Ui.ShowToast(prefs.SaveProblem is { } problem
            ? $"Your progress cannot be saved ({problem}). The game keeps trying."
            : "Your progress is saved again.", Seconds);
    }
}
