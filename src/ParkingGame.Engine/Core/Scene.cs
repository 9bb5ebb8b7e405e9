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

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public void Dispose()
    {
        physics?.Dispose();
        physics = null;
    }

    public override string ToString() => Name;
}

/// <summary>The look of a scene as its data sets it.</summary>
public sealed class SceneSettings
{
    public Color skyColor = new(0.55f, 0.72f, 0.92f, 1f);
    public Color ambientColor = new(0.35f, 0.35f, 0.38f, 1f);
    public Color fogColor = new(0.7f, 0.78f, 0.86f, 1f);
    public float fogDensity;
    public bool night;
}
