using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.App;

/// <summary>
/// While the window opens (the window library and OpenGL keep the main thread busy for a tenth
/// of a second or more), the first scene is built once, on another core, in an engine of its own
/// with no window, no log and preferences in memory. Nothing of it is kept: what it leaves
/// behind is the compiled code of the scene loader, the physics and the scene's behaviours, so
/// the real load on the main thread runs warm and the first frame comes sooner.
/// </summary>
public static class StartupWarmUp
{
    public static void Start(string content, string scene) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                ContentRoot = content,
                Preferences = new MemoryPreferenceStore(),
                LoggerFactory = NullLoggerFactory.Instance,
            });
            GameSetup.Configure(engine);
            engine.LoadSceneNow(scene);
            engine.RunFrame(1.0 / 60);
        }
        // Only a head start: the real load reports whatever is wrong with the content.
        catch (Exception) { }
    }, null);
}
