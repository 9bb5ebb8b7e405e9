/*
 * Finds by reflection, once per component class, which of the first-frame, frame and physics steps
 * it overrides, and caches the answer.
 */
namespace ParkingGame.Engine;

/// <summary>Which lifecycle steps a component class overrides, so ticks skip the rest.</summary>
internal sealed class ComponentInfo
{
    static readonly Dictionary<Type, ComponentInfo> cache = new();
    static readonly object gate = new();

    public bool HasFirstFrame, HasFrame, HasPhysicsTick;

    public static ComponentInfo Of(Type t)
    {
        // Lookup and insert share one lock, so threads asking for the same class get the same
        // instance.
        lock (gate)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new ComponentInfo
            {
                HasFirstFrame = Overrides(t, nameof(Component.OnFirstFrame)),
                HasFrame = Overrides(t, nameof(Component.OnFrame)),
                HasPhysicsTick = Overrides(t, nameof(Component.OnPhysicsTick)),
            };
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from a class in between counts. A method that merely hides the
        // step with "new" does not, since its base definition is not Component's.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
