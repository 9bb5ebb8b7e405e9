using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Works out after the frame ticks which renderers the enabled cameras see and reports changes
/// (became visible / became invisible) to the components on each renderer's object.
/// Renderers and cameras register themselves while enabled on an active object. When the
/// cameras see the world as in the last pass, only the renderers under a transform that changed
/// since, those registered since and those given another mesh are looked at again (the last is a
/// comparison per renderer, far cheaper than a test); when a camera moved, every renderer is
/// tested. Nothing is allocated.
/// </summary>
internal sealed class VisibilitySystem(GameEngine engine)
{
    /// <summary>A camera's view volume in the terms the sphere test needs.</summary>
    record struct Frustum
    {
        public Vector3 Position, Forward, Up, Right;
        public float Near, Far;
        // Tangent of the half angle and the cosine that turns a plane offset into a distance.
        public float TanV, CosV, TanH, CosH;
    }

    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    /// <summary>Renderers that left the registry while their components still believe them visible.</summary>
    readonly List<MeshRenderer> leaving = new();
    readonly List<MeshRenderer> changed = new();
    Frustum[] frusta = new Frustum[4];
    int frustumCount;
    /// <summary>The cameras' view volumes in the last pass, to tell whether every renderer must be looked at again.</summary>
    Frustum[] lastFrusta = new Frustum[4];
    int lastFrustumCount = -1;
    /// <summary>Transforms changed since the last pass; their renderers and those below them are looked at again.</summary>
    readonly List<Transform> moved = new();
    /// <summary>Renderers registered since the last pass.</summary>
    readonly List<MeshRenderer> added = new();
    /// <summary>Set when something a still camera's pass would miss changed: a renderer or object marked for destruction.</summary>
    bool everything = true;
    readonly Stack<SceneObject> walk = new();

    public int RendererCount => renderers.Count;
    public int CameraCount => cameras.Count;
    /// <summary>The enabled cameras on active objects: the candidates for drawing the picture.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>The enabled mesh renderers on active objects.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    // ---- registry, kept by the components' enable and disable steps ----

    public void Add(MeshRenderer r)
    {
        if (r.visibilityIndex >= 0) return;
        r.visibilityIndex = renderers.Count;
        renderers.Add(r);
        added.Add(r);
    }

    /// <summary>A transform changed (the transform tells once a pass); what it carries is looked at again.</summary>
    public void Moved(Transform t)
    {
        t.visibilityQueued = true;
        moved.Add(t);
    }

    /// <summary>The next pass looks at every renderer.</summary>
    public void LookAtEverything() => everything = true;

    public void Remove(MeshRenderer r)
    {
        int i = r.visibilityIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            moved.visibilityIndex = i;
        }
        renderers.RemoveAt(last);
        r.visibilityIndex = -1;
        // A renderer that no longer draws is invisible at once; its components hear of it in the next pass.
        r.IsVisible = false;
        if (r.visibilityReported && !r.visibilityLeaving)
        {
            r.visibilityLeaving = true;
            leaving.Add(r);
        }
    }

    public void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    public void Remove(Camera c) => cameras.Remove(c);

    // ---- the per-frame pass ----

    public void Update()
    {
        ReportLeavers();
        BuildFrusta();

        // First decide, then report: handlers may enable, disable or destroy renderers.
        changed.Clear();
        if (everything || !SameViewAsLastPass())
        {
            for (int i = 0; i < renderers.Count; i++) Decide(renderers[i]);
        }
        else
        {
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].MeshChangedSinceBounds) Decide(renderers[i]);
            for (int i = 0; i < added.Count; i++)
                if (added[i].visibilityIndex >= 0) Decide(added[i]);
            for (int i = 0; i < moved.Count; i++) DecideBelow(moved[i].SceneObject);
        }
        ForgetChanges();
        for (int i = 0; i < changed.Count; i++)
        {
            var r = changed[i];
            if (r.visibilityIndex < 0) continue; // removed by an earlier handler; reported as a leaver next pass
            bool visible = r.IsVisible;
            if (visible == r.visibilityReported) continue; // decided twice (under two moved transforms), reported once
            r.visibilityReported = visible;
            Report(r, visible);
        }
        changed.Clear();
    }

    void Decide(MeshRenderer r)
    {
        bool visible = !r.IsMarkedForDestruction && SeenByAnyCamera(r);
        r.IsVisible = visible;
        if (visible != r.visibilityReported) changed.Add(r);
    }

    /// <summary>Decides again for the registered renderers on an object and everything below it.</summary>
    void DecideBelow(SceneObject top)
    {
        walk.Push(top);
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer { visibilityIndex: >= 0 } r) Decide(r);
            var kids = o.Children;
            for (int i = 0; i < kids.Count; i++) walk.Push(kids[i]);
        }
    }

    bool SameViewAsLastPass() =>
        frustumCount == lastFrustumCount && frusta.AsSpan(0, frustumCount).SequenceEqual(lastFrusta.AsSpan(0, frustumCount));

    /// <summary>After a pass: the cameras' view is the one to compare with, and nothing has changed since.</summary>
    void ForgetChanges()
    {
        if (lastFrusta.Length < frusta.Length) lastFrusta = new Frustum[frusta.Length];
        frusta.AsSpan(0, frustumCount).CopyTo(lastFrusta);
        lastFrustumCount = frustumCount;
        for (int i = 0; i < moved.Count; i++) moved[i].visibilityQueued = false;
        moved.Clear();
        added.Clear();
        everything = false;
    }

    void ReportLeavers()
    {
        for (int i = 0; i < leaving.Count; i++)
        {
            var r = leaving[i];
            r.visibilityLeaving = false;
            // Back in the registry already: the regular pass decides for it.
            if (r.visibilityIndex >= 0 || !r.visibilityReported) continue;
            r.visibilityReported = false;
            Report(r, false);
        }
        leaving.Clear();
    }

    void BuildFrusta()
    {
        frustumCount = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsMarkedForDestruction || cam.IsDestroyed) continue;
            if (frustumCount == frusta.Length) Array.Resize(ref frusta, frusta.Length * 2);
            var t = cam.Transform;
            var rot = t.Rotation;
            float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float tanH = tanV * cam.aspect;
            frusta[frustumCount++] = new Frustum
            {
                Position = t.Position,
                Forward = Vector3.Transform(Vector3.UnitZ, rot),
                Up = Vector3.Transform(Vector3.UnitY, rot),
                Right = Vector3.Transform(Vector3.UnitX, rot),
                Near = cam.nearClip,
                Far = cam.farClip,
                TanV = tanV,
                CosV = 1f / MathF.Sqrt(1f + tanV * tanV),
                TanH = tanH,
                CosH = 1f / MathF.Sqrt(1f + tanH * tanH),
            };
        }
    }

    bool SeenByAnyCamera(MeshRenderer r)
    {
        if (frustumCount == 0) return false;
        var (center, radius) = r.WorldBounds;
        for (int i = 0; i < frustumCount; i++)
            if (Intersects(in frusta[i], center, radius)) return true;
        return false;
    }

    /// <summary>Whether a sphere touches the view volume (conservative near the frustum's corners).</summary>
    static bool Intersects(in Frustum f, Vector3 center, float radius)
    {
        var d = center - f.Position;
        float z = Vector3.Dot(d, f.Forward);
        if (z < f.Near - radius || z > f.Far + radius) return false;
        // Distance of the centre outside the side planes through the eye.
        float y = MathF.Abs(Vector3.Dot(d, f.Up));
        if ((y - z * f.TanV) * f.CosV > radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, f.Right));
        if ((x - z * f.TanH) * f.CosH > radius) return false;
        return true;
    }

    /// <summary>Tells the live components on the renderer's object; a handler's error is reported and the rest still hear.</summary>
    void Report(MeshRenderer r, bool visible)
    {
        var comps = r.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c.IsMarkedForDestruction || !c.created) continue;
            using var scope = new OwnerScope(c);
            try
            {
                if (visible) c.OnBecameVisible(); else c.OnBecameInvisible();
            }
            catch (Exception ex)
            {
                engine.ReportBehaviourError(c, visible ? "became visible" : "became invisible", ex);
            }
        }
    }
}
