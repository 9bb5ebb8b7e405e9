using System.Numerics;

namespace ParkingGame.Engine;

/// <summary>
/// A node of a scene: name, tag, active flag, parent and children, a transform and components.
/// Objects that belong to no scene (templates) are never active and run no behaviour.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchyCache;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The engine the object lives in; null for templates and objects not yet placed.</summary>
    public GameEngine? Engine { get; internal set; }

    /// <summary>The scene that owns this object's root; null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Order of creation across the engine; breaks ties in searches.</summary>
    public long Serial { get; internal set; }

    /// <summary>For templates: how to build a fresh copy.</summary>
    internal Content.ObjectDefinition? Definition { get; set; }
    public bool IsTemplate { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    public bool IsMarkedForDestruction { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchyCache;

    public bool CompareTag(string tag) => Tag == tag;

    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>The path of names from the root, for messages ("Canvas/Pause/Button").</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine?.Lifecycle.RefreshActivity(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && !IsTemplate && Scene != null && !IsDestroyed && (Parent == null || Parent.activeInHierarchyCache);

    /// <summary>Makes this object a child of <paramref name="parent"/> (null: a root of its scene), keeping the world pose when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        int version = Transform.Version;
        var scene = parent?.Scene ?? Scene;
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else scene?.AddRoot(this);
        SetSceneRecursive(scene);
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.AdvanceVersionPast(version);
        Engine?.Lifecycle.RefreshActivity(this);
    }

    internal void AttachChildDirect(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachFromParent()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>Finds a descendant by a path of child names ("Body/Front").</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in node.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object of a running engine its creation step runs at once.</summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AttachComponent(c);
        Engine?.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
    }

    internal void RemoveComponentDirect(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of a class on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchyCache || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Visits this object and every descendant, parents before children.</summary>
    public void VisitDepthFirst(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++) children[i].VisitDepthFirst(visit);
    }

    public override string ToString() => Path;

    public Vector3 Position => Transform.Position;
}
