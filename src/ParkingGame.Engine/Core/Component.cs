using System.Collections;
using ParkingGame.Engine.Physics;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Engine;

/// <summary>
/// Something attached to a scene object. Every component can be enabled or disabled and
/// receives the engine's lifecycle steps; game behaviours derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool created, started, enabledCallbackDone, destroying;
    internal readonly List<Routine> routines = new();
    MainLoopContext? mainLoopContext;
    CancellationTokenSource? lifetime;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine this component runs in (throws for templates).</summary>
    public GameEngine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a running scene");

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public bool IsDestroyed { get; internal set; }
    public bool IsMarkedForDestruction { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Engine?.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True while the component is enabled, its object active and nothing destroyed it.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    // ---- lifecycle steps, each run on the main loop ----

    /// <summary>Creation step: once, when the object is created active or first activated.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>First frame: once, before the first frame tick, while enabled.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsTick() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    // ---- conveniences ----

    public GameTime Time => Engine.Time;
    public ILogger Log => Engine.LoggerFor(GetType());

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- waiting routines ----

    /// <summary>Starts a routine: it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    // ---- asynchronous work ----

    /// <summary>
    /// The main loop's context bound to this component: work posted to it runs on the main loop,
    /// and not at all once the component is destroyed. It is the current context while the
    /// component's steps, routines and queued work run, so a plain <c>await</c> uses it.
    /// </summary>
    public MainLoopContext MainLoopContext => mainLoopContext ??= new MainLoopContext(Engine, this);

    /// <summary>Cancelled when the component is destroyed (with its object or its scene); hand it to outside operations.</summary>
    public CancellationToken DestroyCancellationToken =>
        IsDestroyed ? new CancellationToken(canceled: true) : (lifetime ??= new CancellationTokenSource()).Token;

    /// <summary>Runs <paramref name="work"/> on the main loop, unless this component is destroyed first; safe from any thread.</summary>
    public void RunOnMainLoop(Action work) => Engine.MainLoop.Post(this, work);

    /// <summary><c>await ResumeOnMainLoop()</c> continues on the main loop bound to this component (after work on another thread).</summary>
    public MainLoopSwitch ResumeOnMainLoop() => new(this);

    internal void CancelLifetime()
    {
        var source = lifetime;
        if (source == null) return;
        lifetime = null;
        try { source.Cancel(); }
        finally { source.Dispose(); }
    }

    // ---- object management ----

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Engine.Destroy(obj);

    /// <summary>Marks a component for removal at the end of the frame.</summary>
    public void Destroy(Component component) => Engine.Destroy(component);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Path}'";
}
