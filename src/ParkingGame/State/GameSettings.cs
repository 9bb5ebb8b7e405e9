using ParkingGame.Engine;

/// <summary>Settings of the desktop edition that the command line or the preference file can turn on.</summary>
public static class GameSettings
{
    sealed class Flags
    {
        public bool DeveloperMode;
    }

    public static void Apply(GameEngine engine, bool developerMode) =>
        engine.Services.Set(new Flags { DeveloperMode = developerMode || engine.Preferences.GetInt(PrefKeys.DeveloperMode) == 3 });

    /// <summary>True when developer mode is on for this run.</summary>
    public static bool DeveloperMode(GameEngine engine) => engine.Services.TryGet<Flags>()?.DeveloperMode ?? engine.Preferences.GetInt(PrefKeys.DeveloperMode) == 3;
}
