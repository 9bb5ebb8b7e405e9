using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Geometry;

namespace ParkingGame.App;

/// <summary>
/// While the window opens (the window library and OpenGL keep the main thread busy for a tenth
/// of a second or more), the first scene is loaded once on another core, in an engine of its own
/// with no window, no log and preferences in memory. Nothing of it is kept but the geometry of its
/// renderers (<see cref="PrebuiltGeometry"/>, which the first frame would otherwise build) and the
/// compiled code of the scene loader and of the scene's creation steps, so the real load on the
/// main thread runs warm. It runs no frame, so no behaviour's first frame (where outside work such
/// as a request starts) ever runs in it.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>As deep as the main thread's: deep content must fail here no sooner than there.</summary>
    const int StackBytes = 16 * 1024 * 1024;

    public static void Start(string content, string scene) =>
        new Thread(() => LoadOnce(content, scene), StackBytes) { IsBackground = true, Name = "start-up warm-up" }.Start();

    static void LoadOnce(string content, string scene)
    {
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                ContentRoot = content,
                Preferences = new MemoryPreferenceStore(),
                LoggerFactory = NullLoggerFactory.Instance,
            });
            GameSetup.Register(engine);
            engine.LoadSceneNow(scene);
            PrebuiltGeometry.Build(engine.Rendering.Renderers.Select(r => r.mesh));
        }
        // Only a head start: the real load reports whatever is wrong with the content.
        catch (Exception) { }
    }
}
