namespace ParkingGame.Engine;

/// <summary>The class-wide instances of the singleton managers, kept per engine so engines stay apart.</summary>
public sealed class SingletonRegistry
{
    readonly Dictionary<Type, Component> instances = new();

    public Component? Get(Type t) => instances.TryGetValue(t, out var c) && !c.IsDestroyed ? c : null;
    public void Set(Type t, Component c) => instances[t] = c;

    /// <summary>Runs for every destroyed component, so it allocates nothing (removing while enumerating is allowed).</summary>
    internal void Forget(Component c)
    {
        foreach (var (type, held) in instances)
            if (held == c) instances.Remove(type);
    }
}
