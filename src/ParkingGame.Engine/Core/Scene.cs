using ParkingGame.Engine.Physics;

namespace ParkingGame.Engine;

/// <summary>A loaded scene: its root objects in creation order and its physics world.</summary>
public sealed class Scene : IDisposable
{
    readonly List<SceneObject> roots = new();
    PhysicsWorld? physics;

    public Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Look of the scene (sky, fog, ambient light), set from its data.</summary>
    public SceneSettings Settings { get; set; } = new();

    /// <summary>The scene's physics world, made when the first physics component needs it.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    public PhysicsWorld? PhysicsIfCreated => physics;

    /// <summary>True once the scene has been replaced (or the engine shut down); work bound to it no longer runs.</summary>
    public bool IsUnloaded { get; private set; }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public void Dispose()
    {
        IsUnloaded = true;
        physics?.Dispose();
        physics = null;
    }

    public override string ToString() => Name;
}
