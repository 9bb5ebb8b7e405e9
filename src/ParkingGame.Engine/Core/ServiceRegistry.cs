/*
 * Keeps one implementation per type argument, so a lookup must name the exact type given to Set,
 * not the implementation's class.
 */
namespace ParkingGame.Engine;

/// <summary>The platform services of one engine (toasts, ads, URL opening, ...), by interface.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// A second call for the same type replaces the earlier implementation.
    /// </summary>
    public void Set<T>(T implementation) where T : class => services[typeof(T)] = implementation;

    public void Remove<T>() where T : class => services.Remove(typeof(T));

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered with the engine.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
