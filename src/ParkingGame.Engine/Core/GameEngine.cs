using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine;

/// <summary>
/// The engine: scenes, behaviours, the main loop with fixed physics ticks, waiting routines,
/// the main-loop queue and the services the game reaches. Scene loading and the searches of the
/// loaded scenes are in GameEngine.Scenes.cs and GameEngine.Searches.cs.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? current;

    readonly Dictionary<Type, ILogger> loggers = new();
    readonly ILogger log;
    long serial;
    int mainThreadId;
    /// <summary>Made once: a method group handed over every frame would be a new delegate every frame.</summary>
    readonly Action<object?, Exception> reportQueuedError;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        log = LoggerFactory.CreateLogger("Engine");
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        DeviceInput = options.Input ?? new ScriptedInput();
        gate = new OverlayInputGate(DeviceInput);
        Screen = options.Screen ?? new HeadlessScreen();
        RethrowBehaviourErrors = options.RethrowBehaviourErrors;
        Headless = options.Headless;
        reportQueuedError = ReportQueuedError;
        Errors = new RepeatedErrorLog(options.Clock);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Types = new TypeRegistry();
        Types.AddAssembly(typeof(GameEngine).Assembly);
        Clips = new ClipLibrary();
        Textures = new TextureLibrary();
        Content = new ContentLibrary(this, options.ContentRoot);
        Ui = new UiModel(this);
        Visibility = new VisibilitySystem(this);
        Rendering = new RenderRegistry(Visibility);
        MainLoopContext = new MainLoopContext(this, null);
        ActiveScene = new Scene(this, "Empty");
        PersistentScene = new Scene(this, "Persistent");
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (set when it is made and at every frame).</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No game engine runs on this thread.");
    public static GameEngine? CurrentOrNull => current;

    /// <summary>Makes this the engine of the calling thread, which becomes its main thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs this engine's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public GameTime Time { get; } = new();
    public ILoggerFactory LoggerFactory { get; }
    public IPreferenceStore Preferences { get; }
    readonly OverlayInputGate gate;
    /// <summary>What behaviours read: the device's input, shut while a modal overlay is shown.</summary>
    public IInput Input => gate;
    /// <summary>The device's own input, which the UI reads (and tests script).</summary>
    public IInput DeviceInput { get; }
    public IScreen Screen { get; }
    public ServiceRegistry Services { get; } = new();
    public MainLoopQueue MainLoop { get; } = new();

    readonly CancellationTokenSource stopped = new();
    /// <summary>Cancelled when the engine is disposed: the main loop runs no queued work after that.</summary>
    internal CancellationToken Stopped => stopped.Token;
    /// <summary>The main loop's context not bound to any behaviour; installed while a frame runs.</summary>
    public MainLoopContext MainLoopContext { get; }
    public SingletonRegistry Singletons { get; } = new();
    public TypeRegistry Types { get; }
    public ContentLibrary Content { get; }
    public ClipLibrary Clips { get; }
    public TextureLibrary Textures { get; }
    public UiModel Ui { get; }
    /// <summary>Every enabled audio source on an active object; the sound backend plays these.</summary>
    public AudioRegistry Audio { get; } = new();
    /// <summary>Every enabled camera, mesh renderer, light and trail on an active object; the renderer draws these.</summary>
    public RenderRegistry Rendering { get; }
    /// <summary>How failures of behaviours and queued work are written: the first in full, then a count.</summary>
    public RepeatedErrorLog Errors { get; }
    public IFrameHost? Host { get; set; }
    public bool RethrowBehaviourErrors { get; set; }
    /// <summary>True when nothing is ever drawn: no visibility pass runs (see <see cref="EngineOptions.Headless"/>).</summary>
    public bool Headless { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal VisibilitySystem Visibility { get; }

    public bool QuitRequested { get; private set; }
    public int BehaviourErrorCount { get; private set; }

    public ILogger LoggerFor(Type t)
    {
        if (!loggers.TryGetValue(t, out var l)) loggers[t] = l = LoggerFactory.CreateLogger(t.Name);
        return l;
    }

    public ILogger Log => log;

    // ---- objects ----

    /// <summary>Creates an active object in the active scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Place(obj, parent, ActiveScene);
        return obj;
    }

    internal void Place(SceneObject obj, SceneObject? parent, Scene scene)
    {
        Attach(obj, parent, scene);
        Lifecycle.RefreshActivity(obj);
    }

    void Attach(SceneObject obj, SceneObject? parent, Scene scene)
    {
        obj.VisitDepthFirst(o => { o.Engine = this; o.Serial = ++serial; });
        if (parent != null)
        {
            parent.AttachChildDirect(obj);
            obj.SetSceneRecursive(parent.Scene);
        }
        else
        {
            scene.AddRoot(obj);
            obj.SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// Copies a template (or any object built from data) at a world pose into the active scene. The copy
    /// is placed and posed before its creation steps run, so they see it where it will be.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var def = template.Definition ?? throw new InvalidOperationException($"'{template.Name}' is not a template and cannot be copied.");
        var copy = Content.BuildFromDefinition(def);
        Attach(copy, parent, ActiveScene);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Lifecycle.RefreshActivity(copy);
        return copy;
    }

    public void Destroy(SceneObject obj) => Lifecycle.MarkForDestruction(obj);
    public void Destroy(Component component) => Lifecycle.MarkForDestruction(component);

    /// <summary>Keeps an object (its root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == PersistentScene || root.Scene == null) return;
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    // ---- the main loop ----

    /// <summary>
    /// One frame: input, queued outside work, first frames, owed physics ticks, frame ticks,
    /// due routines, visibility, drawing, end-of-frame routines, destruction, pending scene load.
    /// The main loop's synchronization context is installed for the frame.
    /// </summary>
    public void RunFrame(double unscaledFrameDuration)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoopContext);
        try
        {
            Time.BeginFrame(unscaledFrameDuration);
            DeviceInput.BeginFrame();
            Host?.HandleWindowInput(this);
            MainLoop.RunPending(this, reportQueuedError);
            gate.Closed = Ui.ModalShown();
            Lifecycle.RunFirstFrames();
            int ticks = Time.TakeOwedPhysicsTicks();
            for (int i = 0; i < ticks; i++) RunPhysicsTick();
            // An ad a first frame opened shuts the input before the frame ticks read it.
            gate.Closed = Ui.ModalShown();
            Lifecycle.RunFrameTicks();
            Routines.RunDue();
            Ui.Update();
            Audio.AdvanceAll(Time.UnscaledDeltaTime);
            Host?.SyncAudio(this);
            if (!Headless) Visibility.Update();
            Host?.DrawFrame(this);
            Routines.RunEndOfFrame();
            Lifecycle.ProcessDestruction();
            Preferences.EndOfFrame();
            RunPendingSceneLoad();
        }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    void RunPhysicsTick()
    {
        Time.inPhysicsTick = true;
        try
        {
            Lifecycle.RunPhysicsTicks();
            ActiveScene.PhysicsIfCreated?.Step(GameTime.FixedDeltaTime);
        }
        finally
        {
            Time.CompletePhysicsTick();
            Time.inPhysicsTick = false;
        }
    }

    public void RunFrames(int frames, double frameDuration = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) RunFrame(frameDuration);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds, double frameDuration = 1.0 / 60)
    {
        double end = Time.TimeAsDouble + seconds - 1e-9;
        long guard = 0;
        while (Time.TimeAsDouble < end && guard++ < 10_000_000) RunFrame(frameDuration);
    }

    public void Quit() => QuitRequested = true;

    public void SetApplicationPaused(bool paused) => Lifecycle.BroadcastPause(paused);

    // ---- errors ----

    internal void Guard(Component c, string step, Action action)
    {
        using var scope = new OwnerScope(c);
        try { action(); }
        catch (Exception ex) { ReportBehaviourError(c, step, ex); }
    }

    internal void ReportBehaviourError(Component c, string step, Exception ex)
    {
        BehaviourErrorCount++;
        if (RethrowBehaviourErrors) throw new BehaviourException($"{c} failed in its {step}: {ex.Message}", ex);
        Errors.Report(LoggerFor(c.GetType()), c, $"{c} failed in its {step}", ex);
    }

    void ReportQueuedError(object? owner, Exception ex)
    {
        if (owner is Component c) ReportBehaviourError(c, "queued work", ex);
        else ReportError("queued work", ex);
    }

    void ReportError(string what, Exception ex)
    {
        if (RethrowBehaviourErrors) throw new BehaviourException($"{what} failed: {ex.Message}", ex);
        Errors.Report(log, this, $"{what} failed", ex);
    }

    public void Dispose()
    {
        stopped.Cancel();
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            scene.Dispose();
        }
        Errors.Flush();
        Preferences.Flush();
        if (current == this) current = null;
    }
}
