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

/// <summary>How an engine is put together: where content lives and which backends it talks to.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding scenes/, templates/ and materials/.</summary>
    public string? ContentRoot { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public IInput? Input { get; init; }
    public IScreen? Screen { get; init; }
    /// <summary>Throw errors of behaviours out of the frame instead of logging them (tests).</summary>
    public bool RethrowBehaviourErrors { get; init; }
}

/// <summary>Draws a frame; the desktop backend implements it, headless runs have none.</summary>
public interface IFrameRenderer
{
    void DrawFrame(GameEngine engine);
}

/// <summary>
/// The engine: scenes, behaviours, the main loop with fixed physics ticks, waiting routines,
/// the main-loop queue and the services the game reaches.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? current;

    readonly Dictionary<Type, ILogger> loggers = new();
    readonly ILogger log;
    string? pendingSceneLoad;
    long serial;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        log = LoggerFactory.CreateLogger("Engine");
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Input = options.Input ?? new ScriptedInput();
        Screen = options.Screen ?? new HeadlessScreen();
        RethrowBehaviourErrors = options.RethrowBehaviourErrors;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Types = new TypeRegistry();
        Types.AddAssembly(typeof(GameEngine).Assembly);
        Clips = new ClipLibrary();
        Textures = new TextureLibrary();
        Content = new ContentLibrary(this, options.ContentRoot);
        Ui = new UiModel(this);
        Visibility = new VisibilitySystem(this);
        ActiveScene = new Scene(this, "Empty");
        PersistentScene = new Scene(this, "Persistent");
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (set when it is made and at every frame).</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No game engine runs on this thread.");
    public static GameEngine? CurrentOrNull => current;
    public void MakeCurrent() => current = this;

    public GameTime Time { get; } = new();
    public ILoggerFactory LoggerFactory { get; }
    public IPreferenceStore Preferences { get; }
    public IInput Input { get; }
    public IScreen Screen { get; }
    public ServiceRegistry Services { get; } = new();
    public MainLoopQueue MainLoop { get; } = new();
    public SingletonRegistry Singletons { get; } = new();
    public TypeRegistry Types { get; }
    public ContentLibrary Content { get; }
    public ClipLibrary Clips { get; }
    public TextureLibrary Textures { get; }
    public UiModel Ui { get; }
    /// <summary>Every enabled audio source on an active object; the sound backend plays these.</summary>
    public AudioRegistry Audio { get; } = new();
    public IFrameRenderer? Renderer { get; set; }
    public bool RethrowBehaviourErrors { get; set; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal VisibilitySystem Visibility { get; }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }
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

    /// <summary>Copies a template (or any object built from data) at a pose into the active scene.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var def = template.Definition ?? throw new InvalidOperationException($"'{template.Name}' is not a template and cannot be copied.");
        var copy = Content.BuildFromDefinition(def);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            // The pose given is a world pose.
            Place(copy, parent, ActiveScene);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        else Place(copy, null, ActiveScene);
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

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>The first active object with a tag: parents before children, then creation order.</summary>
    public SceneObject? FindWithTag(string tag) => FirstActive(tag, static (o, t) => o.Tag == t);

    public List<SceneObject> FindAllWithTag(string tag) => AllActiveObjects().FindAll(o => o.Tag == tag);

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

    /// <summary>
    /// The first active object of the loaded scenes that matches, in the order of <see cref="AllActiveObjects"/>;
    /// searches stop there and allocate nothing (they run at start-up for every item that looks for its manager).
    /// </summary>
    SceneObject? FirstActive<TState>(TState state, Func<SceneObject, TState, bool> match) =>
        FirstActive(ActiveScene.Roots, state, match) ?? FirstActive(PersistentScene.Roots, state, match);

    static SceneObject? FirstActive<TState>(IReadOnlyList<SceneObject> objects, TState state, Func<SceneObject, TState, bool> match)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            if (match(o, state)) return o;
            if (FirstActive(o.Children, state, match) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every active object of the loaded scenes: parents before children, then creation order.</summary>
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

    /// <summary>Every component of a class on active objects of the loaded scenes, in scene order.</summary>
    public List<T> FindAllActive<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var o in AllActiveObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public Camera? MainCamera =>
        FirstActive(0, static (o, _) => o.Tag == "MainCamera" && o.GetComponent<Camera>() is { Enabled: true })?.GetComponent<Camera>();

    // ---- scenes ----

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name) => pendingSceneLoad = name;

    /// <summary>Replaces the current scene now; a content error throws and leaves the current scene in place.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        var prepared = Content.PrepareScene(name); // throws before anything is torn down
        TearDownActiveScene();
        var scene = new Scene(this, name) { Settings = prepared.Settings };
        ActiveScene = scene;
        // Every object joins the scene before any creation step runs, so creation steps can find the whole scene.
        foreach (var (root, _) in prepared.Roots) Attach(root, null, scene);
        foreach (var (root, persistent) in prepared.Roots)
        {
            Lifecycle.RefreshActivity(root);
            if (persistent) KeepAcrossLoads(root);
        }
        Log.LogInformation("Loaded scene {Scene}", name);
    }

    /// <summary>Makes an empty scene the active one (tests and tools).</summary>
    public Scene NewEmptyScene(string name)
    {
        TearDownActiveScene();
        ActiveScene = new Scene(this, name);
        return ActiveScene;
    }

    /// <summary>
    /// Destroys every object of the active scene, with what their destruction steps destroy or make
    /// (a manager made afresh in a disable step would otherwise run on in a scene nobody holds), then its physics world.
    /// </summary>
    void TearDownActiveScene()
    {
        const int maxRounds = 8;
        var scene = ActiveScene;
        for (int round = 0; scene.Roots.Count > 0; round++)
        {
            if (round == maxRounds)
            {
                log.LogError("Scene {Scene} kept making objects while it was torn down; {Count} were left running", scene.Name, scene.Roots.Count);
                break;
            }
            foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            Lifecycle.ProcessDestruction();
        }
        scene.Dispose();
    }

    // ---- the main loop ----

    /// <summary>
    /// One frame: input, queued outside work, first frames, owed physics ticks, frame ticks,
    /// due routines, visibility, drawing, end-of-frame routines, destruction, pending scene load.
    /// </summary>
    public void RunFrame(double unscaledFrameDuration)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledFrameDuration);
        Input.BeginFrame();
        MainLoop.RunPending(ex => ReportError("queued work", ex));
        Lifecycle.RunFirstFrames();
        int ticks = Time.TakeOwedPhysicsTicks();
        for (int i = 0; i < ticks; i++) RunPhysicsTick();
        Lifecycle.RunFrameTicks();
        Routines.RunDue();
        Ui.Update();
        Audio.AdvanceAll(Time.UnscaledDeltaTime);
        Visibility.Update();
        Renderer?.DrawFrame(this);
        Routines.RunEndOfFrame();
        Lifecycle.ProcessDestruction();
        Preferences.EndOfFrame();
        if (pendingSceneLoad is { } next)
        {
            pendingSceneLoad = null;
            try { LoadSceneNow(next); }
            catch (Exception ex) { ReportError($"loading scene '{next}'", ex); }
        }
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
        try { action(); }
        catch (Exception ex) { ReportBehaviourError(c, step, ex); }
    }

    internal void ReportBehaviourError(Component c, string step, Exception ex)
    {
        BehaviourErrorCount++;
        if (RethrowBehaviourErrors) throw new BehaviourException($"{c} failed in its {step}: {ex.Message}", ex);
        LoggerFor(c.GetType()).LogError(ex, "{Component} failed in its {Step}", c.ToString(), step);
    }

    void ReportError(string what, Exception ex)
    {
        if (RethrowBehaviourErrors) throw new BehaviourException($"{what} failed: {ex.Message}", ex);
        log.LogError(ex, "{What} failed", what);
    }

    public void Dispose()
    {
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            scene.Dispose();
        }
        Preferences.Flush();
        if (current == this) current = null;
    }
}

public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);

/// <summary>The class-wide instances of the singleton managers, kept per engine so engines stay apart.</summary>
public sealed class SingletonRegistry
{
    readonly Dictionary<Type, Component> instances = new();

    public Component? Get(Type t) => instances.TryGetValue(t, out var c) && !c.IsDestroyed ? c : null;
    public void Set(Type t, Component c) => instances[t] = c;

    /// <summary>Runs for every destroyed component, so it allocates nothing (removing while enumerating is allowed).</summary>
    internal void Forget(Component c)
    {
        foreach (var (type, held) in instances)
            if (held == c) instances.Remove(type);
    }
}
