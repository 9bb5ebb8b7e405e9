namespace ParkingGame.Engine;

/// <summary>
/// The lifecycle rules: creation step on first activation, enable and disable, first frames,
/// tick lists in creation order, and destruction at the end of the frame.
/// </summary>
internal sealed class Lifecycle(GameEngine engine)
{
    readonly List<Component> firstFramePending = new();
    readonly List<Component> frameTickers = new();
    readonly List<Component> physicsTickers = new();
    readonly List<Component> all = new();
    readonly List<object> destroyQueue = new();
    /// <summary>Set when a created component was destroyed, so <see cref="all"/> drops it at the end of the frame.</summary>
    bool createdWereDestroyed;

    public IReadOnlyList<Component> AllCreated => all;

    // ---- activation ----

    public void RefreshActivity(SceneObject obj)
    {
        var changed = RentList();
        Recompute(obj, changed);
        Apply(changed);
        ReturnList(changed);
    }

    /// <summary>
    /// Works out the activity of several trees (a whole new scene) before any step runs, so a creation
    /// step of the first object finds the objects listed after it already active.
    /// </summary>
    public void RefreshActivity(IReadOnlyList<SceneObject> roots)
    {
        var changed = RentList();
        for (int i = 0; i < roots.Count; i++) Recompute(roots[i], changed);
        Apply(changed);
        ReturnList(changed);
    }

    void Apply(List<SceneObject> changed)
    {
        // A step run here may turn an object over again: each component follows its object's state at its turn.
        for (int i = 0; i < changed.Count; i++)
        {
            var o = changed[i];
            var comps = o.Components;
            // Components added by a step here were brought up when they were added.
            int count = comps.Count;
            for (int j = 0; j < count && j < comps.Count; j++)
            {
                var c = comps[j];
                if (o.ActiveInHierarchy) Activate(c);
                else Deactivate(c);
            }
        }
    }

    // Steps run while activity is applied may change activity again, so lists nest; they are kept for reuse.
    readonly Stack<List<SceneObject>> spareLists = new();

    List<SceneObject> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<SceneObject>();

    void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    static void Recompute(SceneObject obj, List<SceneObject> changed)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now != obj.activeInHierarchyCache)
        {
            obj.activeInHierarchyCache = now;
            changed.Add(obj);
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) Recompute(kids[i], changed);
    }

    public void ComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.created)
        {
            c.created = true;
            all.Add(c);
            var info = ComponentInfo.Of(c.GetType());
            if (info.HasFirstFrame || info.HasFrame) firstFramePending.Add(c);
            if (info.HasFrame) frameTickers.Add(c);
            if (info.HasPhysicsTick) physicsTickers.Add(c);
            if (!info.HasFirstFrame && !info.HasFrame) c.started = true;
            engine.Guard(c, "creation step", c.OnCreate);
        }
        if (c.Enabled && !c.enabledCallbackDone && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.enabledCallbackDone = true;
            engine.Guard(c, "enable", c.OnEnabled);
        }
    }

    void Deactivate(Component c)
    {
        if (c.enabledCallbackDone)
        {
            c.enabledCallbackDone = false;
            engine.Guard(c, "disable", c.OnDisabled);
        }
        c.StopAllRoutines(); // a deactivated object's routines end
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.created || !c.SceneObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled && !c.enabledCallbackDone)
        {
            c.enabledCallbackDone = true;
            engine.Guard(c, "enable", c.OnEnabled);
        }
        else if (!c.Enabled && c.enabledCallbackDone)
        {
            c.enabledCallbackDone = false;
            engine.Guard(c, "disable", c.OnDisabled); // a disabled behaviour's routines go on
        }
    }

    // ---- per-frame phases ----

    public void RunFirstFrames()
    {
        // Behaviours created while this runs get their first frame in this pass too.
        for (int i = 0; i < firstFramePending.Count; i++)
        {
            var c = firstFramePending[i];
            if (c.IsDestroyed || c.IsMarkedForDestruction) { firstFramePending.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue; // waits until enabled and active
            firstFramePending.RemoveAt(i--);
            c.started = true;
            engine.Guard(c, "first frame", c.OnFirstFrame);
        }
    }

    public void RunFrameTicks() => Tick(frameTickers, physics: false);

    public void RunPhysicsTicks() => Tick(physicsTickers, physics: true);

    void Tick(List<Component> list, bool physics)
    {
        int count = list.Count;
        bool sweep = false;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) { sweep = true; continue; }
            if (!c.started || c.IsMarkedForDestruction || !c.IsActiveAndEnabled) continue;
            using var scope = new OwnerScope(c);
            try
            {
                if (physics) c.OnPhysicsTick(); else c.OnFrame();
            }
            catch (Exception ex)
            {
                engine.ReportBehaviourError(c, physics ? "physics tick" : "frame tick", ex);
            }
        }
        if (sweep) list.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- destruction ----

    public void MarkForDestruction(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsMarkedForDestruction) return;
        engine.Visibility.LookAtEverything(); // a renderer marked for destruction is invisible from this pass on
        obj.VisitDepthFirst(o =>
        {
            o.IsMarkedForDestruction = true;
            foreach (var c in o.Components) c.IsMarkedForDestruction = true;
        });
        destroyQueue.Add(obj);
    }

    public void MarkForDestruction(Component c)
    {
        if (c.IsDestroyed || c.IsMarkedForDestruction) return;
        if (c is Rendering.MeshRenderer) engine.Visibility.LookAtEverything();
        c.IsMarkedForDestruction = true;
        destroyQueue.Add(c);
    }

    public void ProcessDestruction()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        if (createdWereDestroyed)
        {
            createdWereDestroyed = false;
            all.RemoveAll(static c => c.IsDestroyed);
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Its own list: a destruction step may load a scene, which destroys objects in turn.
        var tree = new List<SceneObject>();
        obj.VisitDepthFirst(tree.Add);
        foreach (var o in tree)
            foreach (var c in o.Components.ToArray())
                DestroyComponentCallbacks(c);
        obj.DetachFromParent();
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            o.activeInHierarchyCache = false;
            o.Scene = null;
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCallbacks(c);
        c.SceneObject.RemoveComponentDirect(c);
    }

    void DestroyComponentCallbacks(Component c)
    {
        if (c.IsDestroyed || c.destroying) return;
        c.destroying = true; // its own steps may destroy it again (by emptying the scene): they run once
        if (c.enabledCallbackDone)
        {
            c.enabledCallbackDone = false;
            engine.Guard(c, "disable", c.OnDisabled);
        }
        c.StopAllRoutines();
        if (c.created)
        {
            engine.Guard(c, "destroyed", c.OnDestroyed);
            createdWereDestroyed = true;
        }
        c.IsDestroyed = true;
        c.IsMarkedForDestruction = true;
        engine.Singletons.Forget(c);
        engine.Errors.Forget(c);
        try { c.CancelLifetime(); }
        catch (Exception ex) { engine.ReportBehaviourError(c, "destroy cancellation", ex); }
    }

    /// <summary>Sends the application pause report to every live component.</summary>
    public void BroadcastPause(bool paused)
    {
        foreach (var c in all.ToArray())
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
                engine.Guard(c, "application pause", () => c.OnApplicationPause(paused));
    }
}
