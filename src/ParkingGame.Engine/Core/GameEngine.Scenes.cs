using Microsoft.Extensions.Logging;

namespace ParkingGame.Engine;

/// <summary>Scene loading: a load replaces the active scene; objects kept across loads stay.</summary>
public sealed partial class GameEngine
{
    SceneLoad? pendingSceneLoad;

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The load asked for in this frame, run at its end; null when none is waiting.</summary>
    public SceneLoad? PendingSceneLoad => pendingSceneLoad;

    /// <summary>Raised on the main loop when any load ends: loaded, failed or superseded.</summary>
    public event Action<SceneLoad>? SceneLoadEnded;

    /// <summary>
    /// Asks for a scene to replace the current one at the end of this frame. The request tells how
    /// it ended; a later request in the same frame supersedes this one.
    /// </summary>
    public SceneLoad LoadScene(string name)
    {
        var load = new SceneLoad(name);
        var superseded = pendingSceneLoad;
        pendingSceneLoad = load;
        if (superseded != null) EndLoad(superseded, SceneLoadState.Superseded, null);
        return load;
    }

    /// <summary>Replaces the current scene now; a content error throws and leaves the current scene in place.</summary>
    public void LoadSceneNow(string name)
    {
        var load = new SceneLoad(name);
        try { LoadSceneCore(name); }
        catch (Exception ex)
        {
            EndLoad(load, SceneLoadState.Failed, ex);
            throw;
        }
        EndLoad(load, SceneLoadState.Loaded, null);
    }

    void RunPendingSceneLoad()
    {
        if (pendingSceneLoad is not { } load) return;
        pendingSceneLoad = null;
        try { LoadSceneCore(load.SceneName); }
        catch (Exception ex)
        {
            // The handlers hear of it before the error is reported (which throws in tests).
            EndLoad(load, SceneLoadState.Failed, ex);
            ReportError($"loading scene '{load.SceneName}'", ex);
            return;
        }
        EndLoad(load, SceneLoadState.Loaded, null);
    }

    void LoadSceneCore(string name)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoopContext);
        try
        {
            var prepared = Content.PrepareScene(name); // throws before anything is torn down
            TearDownActiveScene();
            // A level left paused must not start the next scene frozen; the new scene's own steps may set it again.
            Time.TimeScale = 1f;
            var scene = new Scene(this, name) { Settings = prepared.Settings };
            ActiveScene = scene;
            // Every object joins the scene, and the activity of all of them is known, before any creation step runs.
            var roots = new SceneObject[prepared.Roots.Count];
            for (int i = 0; i < roots.Length; i++)
            {
                roots[i] = prepared.Roots[i].Root;
                Attach(roots[i], null, scene);
            }
            Lifecycle.RefreshActivity(roots);
            foreach (var (root, persistent) in prepared.Roots)
                if (persistent && !root.IsDestroyed) KeepAcrossLoads(root);
            Log.LogInformation("Loaded scene {Scene}", name);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    void EndLoad(SceneLoad load, SceneLoadState state, Exception? error)
    {
        // Whatever became of the load, its "loading" text does not stay up.
        if (state != SceneLoadState.Superseded) Ui.LoadingText = null;
        load.Finish(state, error, RunLoadHandler);
        if (SceneLoadEnded is { } handlers)
            foreach (var h in handlers.GetInvocationList()) RunLoadHandler((Action<SceneLoad>)h, load);
    }

    void RunLoadHandler(Action<SceneLoad> handler, SceneLoad load)
    {
        try { handler(load); }
        catch (Exception ex) when (!RethrowBehaviourErrors)
        {
            Errors.Report(log, handler.Method, $"A handler of the load of scene '{load.SceneName}' failed", ex);
        }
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
}
