using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

/// <summary>In a level scene: switches on the layout of the level chosen for the scene's class.</summary>
public class LevelLoader : Behaviour
{
    public VehicleType vehicleType;
    public SceneObject[] Levels = [];
    /// <summary>Shown instead of a layout when every level of the class is done (the chosen index is past the list).</summary>
    public SceneObject? classComplete;

    /// <summary>The layout switched on, or null.</summary>
    public SceneObject? ActiveLevel { get; private set; }

    protected override void OnFirstFrame()
    {
        var levels = Levels ?? [];
        int id = Engine.Preferences.GetInt(PrefKeys.LevelId(vehicleType));
        if (id < 0)
        {
            Log.LogWarning("Level index {Level} of the {Class} class is below 0; level 0 is played", id, vehicleType);
            id = 0;
        }
        if (id >= levels.Length)
        {
            Log.LogInformation("Level index {Level} is past the {Count} levels of the {Class} class: the class is complete", id, levels.Length, vehicleType);
            if (classComplete == null) Log.LogWarning("Please add the class-complete panel to LevelLoader");
            classComplete?.SetActive(true);
            return;
        }
        ActiveLevel = levels[id];
        if (ActiveLevel == null) Log.LogWarning("Level {Level} of the {Class} class has no layout", id, vehicleType);
        ActiveLevel?.SetActive(true);
    }
}
