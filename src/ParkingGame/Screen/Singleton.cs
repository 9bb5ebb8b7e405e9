using ParkingGame.Engine;

namespace Quillmore;

/// <summary>
/// A manager with one registered instance per loaded scene, reached through <see cref="Instance"/>.
/// The registration is kept by the running engine, so separate engines never share instances.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>The registered instance, or null while none is registered or it was destroyed.</summary>
    protected static T? instance => GameEngine.CurrentOrNull?.Singletons.Get(typeof(T)) as T;

    /// <summary>The one instance: the registered one, else an active one found in the loaded scenes, else a new one.</summary>
    public static T Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine.Singletons.Get(typeof(T)) is T live) return live;
            if (engine.FindActive<T>() is { } found)
            {
                engine.Singletons.Set(typeof(T), found);
                return found;
            }
            // A bare instance: its creation step runs at once and registers it.
            var obj = engine.CreateObject(typeof(T).Name);
            var made = obj.AddComponent<T>();
            engine.Singletons.Set(typeof(T), made);
            return made;
        }
    }

    /// <summary>Registers this instance, or destroys this duplicate's whole object when another is registered.</summary>
    protected override void OnCreate() => Register();

    /// <summary>True when this behaviour is (now) the registered instance.</summary>
    protected bool Register()
    {
        var registry = Engine.Singletons;
        var existing = registry.Get(typeof(T));
        if (existing != null && existing != this)
        {
            Destroy(SceneObject);
            return false;
        }
        registry.Set(typeof(T), this);
        return true;
    }
}
