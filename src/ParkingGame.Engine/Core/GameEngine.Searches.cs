namespace ParkingGame.Engine;

/// <summary>
/// Searches of the loaded scenes, in scene order (parents before children, then creation order).
/// They see active objects only and skip what is marked for destruction: a copy that is going at
/// the end of the frame is not found by a second search in the same frame.
/// </summary>
public sealed partial class GameEngine
{
    /// <summary>The first active object with a tag.</summary>
    public SceneObject? FindWithTag(string tag) => FirstActive(tag, static (o, t) => o.Tag == t);

    /// <summary>Every active object with a tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        CollectAll(ActiveScene.Roots, tag, list);
        CollectAll(PersistentScene.Roots, tag, list);
        return list;
    }

    static void CollectAll(IReadOnlyList<SceneObject> objects, string tag, List<SceneObject> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsMarkedForDestruction) continue;
            if (o.Tag == tag) into.Add(o);
            CollectAll(o.Children, tag, into);
        }
    }

    /// <summary>An active, enabled component of a class anywhere in the loaded scenes.</summary>
    public T? FindActive<T>() where T : class => FindActive(typeof(T)) as T;

    public Component? FindActive(Type type)
    {
        var obj = FirstActive(type, static (o, t) => ActiveComponent(o, t) != null);
        return obj == null ? null : ActiveComponent(obj, type);
    }

    static Component? ActiveComponent(SceneObject o, Type type)
    {
        foreach (var c in o.Components)
            if (type.IsInstanceOfType(c) && c.IsActiveAndEnabled && !c.IsMarkedForDestruction) return c;
        return null;
    }

    /// <summary>Every component of a class on active objects of the loaded scenes, in scene order.</summary>
    public List<T> FindAllActive<T>() where T : Component
    {
        var list = new List<T>();
        CollectComponents(ActiveScene.Roots, list);
        CollectComponents(PersistentScene.Roots, list);
        return list;
    }

    static void CollectComponents<T>(IReadOnlyList<SceneObject> objects, List<T> into) where T : Component
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsMarkedForDestruction) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !t.IsDestroyed && !t.IsMarkedForDestruction) into.Add(t);
            CollectComponents(o.Children, into);
        }
    }

    /// <summary>The first active object tagged "MainCamera" that has an enabled camera.</summary>
    public Rendering.Camera? MainCamera =>
        FirstActive(0, static (o, _) => o.Tag == "MainCamera" && o.GetComponent<Rendering.Camera>() is { Enabled: true, IsMarkedForDestruction: false })
            ?.GetComponent<Rendering.Camera>();

    /// <summary>
    /// The first active object of the loaded scenes that matches; searches stop there and allocate
    /// nothing (they run at start-up for every item that looks for its manager).
    /// </summary>
    SceneObject? FirstActive<TState>(TState state, Func<SceneObject, TState, bool> match) =>
        FirstActive(ActiveScene.Roots, state, match) ?? FirstActive(PersistentScene.Roots, state, match);

    static SceneObject? FirstActive<TState>(IReadOnlyList<SceneObject> objects, TState state, Func<SceneObject, TState, bool> match)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsMarkedForDestruction) continue;
            if (match(o, state)) return o;
            if (FirstActive(o.Children, state, match) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Every active object of the loaded scenes, in scene order, as a new list. Frame paths read the
    /// registries (<see cref="Rendering"/>, <see cref="Audio"/>) instead.
    /// </summary>
    public List<SceneObject> AllActiveObjects()
    {
        var list = new List<SceneObject>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
                CollectActive(root, list);
        return list;
    }

    static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        into.Add(obj);
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) CollectActive(kids[i], into);
    }
}
