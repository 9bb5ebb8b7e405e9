using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

/// <summary>
/// In a level scene: creates the vehicle chosen in its class's garage at the loader's pose, when
/// the scene is created. An index off the list, or a vehicle not owned, gives vehicle 0.
/// </summary>
public class CarLoader : Behaviour
{
    public SceneObject[] Car = [];
    public VehicleType vehicleType;

    /// <summary>The vehicle created for the attempt, or null.</summary>
    public SceneObject? Spawned { get; private set; }

    /// <summary>The garage index of the vehicle created (0 after a fallback).</summary>
    public int SpawnedIndex { get; private set; }

    protected override void OnCreate()
    {
        var templates = Car ?? [];
        if (templates.Length == 0)
        {
            Log.LogWarning("Please add the vehicles to CarLoader");
            return;
        }
        var prefs = Engine.Preferences;
        int index = prefs.GetInt(PrefKeys.VehicleId(vehicleType));
        if (index < 0 || index >= templates.Length)
        {
            Log.LogWarning("Vehicle index {Index} is not one of the {Count} of the {Class} class; vehicle 0 is driven", index, templates.Length, vehicleType);
            index = 0;
        }
        else if (index != 0 && prefs.GetInt(PrefKeys.Owned(vehicleType, index)) != PrefKeys.Yes)
        {
            Log.LogWarning("{Class} {Index} is not owned; vehicle 0 is driven", vehicleType, index);
            index = 0;
        }
        if (templates[index] == null)
        {
            Log.LogWarning("Vehicle {Index} of CarLoader has no template", index);
            return;
        }
        SpawnedIndex = index;
        Spawned = Instantiate(templates[index], Transform.Position, Transform.Rotation);
        // The rims read the stored index as they are created; a fallback shows the driven car's own.
        if (index != prefs.GetInt(PrefKeys.VehicleId(vehicleType))) GarageVehicle.Find<CarRings>(Spawned)?.LoadFor(index);
    }
}
