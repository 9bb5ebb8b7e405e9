using ParkingGame.Engine;

/// <summary>Finding the vehicle a garage displays and the behaviours on it.</summary>
internal static class GarageVehicle
{
    public const string PlayerTag = "Player";

    /// <summary>
    /// The first active object tagged "Player" that is not on its way out: a browse step destroys
    /// the old model at the end of the frame, and the new one is the one that counts.
    /// </summary>
    public static SceneObject? FindDisplayed(GameEngine engine)
    {
        var first = engine.FindWithTag(PlayerTag);
        if (first == null || !first.IsMarkedForDestruction) return first;
        foreach (var o in engine.FindAllWithTag(PlayerTag))
            if (!o.IsMarkedForDestruction) return o;
        return null;
    }

    /// <summary>
    /// A behaviour of the vehicle: on the tagged object or below it, else anywhere in its copy (a
    /// truck's tag sits on the tractor, its paint may sit on the rig's root).
    /// </summary>
    public static T? Find<T>(SceneObject? vehicle) where T : class =>
        vehicle == null ? null : vehicle.GetComponentInChildren<T>() ?? vehicle.Root.GetComponentInChildren<T>();

    /// <summary>True when the index is one of the list's.</summary>
    public static bool InRange<T>(T[]? list, int index) => list != null && index >= 0 && index < list.Length;
}
