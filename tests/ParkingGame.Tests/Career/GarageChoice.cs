using ParkingGame.Engine.Preferences;

namespace ParkingGame.Tests.Career;

/// <summary>
/// What the garage leaves in the preferences as the player drives off: the class's chosen level,
/// the vehicle chosen and owned (when one is named), day or night (when said), and the visit's
/// second load, so the follow camera keeps the level instead of loading it again.
/// </summary>
public static class GarageChoice
{
    public static void Write(IPreferenceStore prefs, VehicleType type, int level, int? vehicle = null, bool? night = null)
    {
        prefs.SetInt(PrefKeys.LevelId(type), level);
        if (vehicle is { } chosen)
        {
            prefs.SetInt(PrefKeys.VehicleId(type), chosen);
            prefs.SetInt(PrefKeys.Owned(type, chosen), PrefKeys.Yes);
        }
        if (night is { } dark) prefs.SetInt(PrefKeys.NightMode, dark ? PrefKeys.Yes : 0);
        prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
    }
}
