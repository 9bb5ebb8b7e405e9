namespace ParkingGame.Bench;

/// <summary>
/// Bytes a frame allocates in every shipped level scene, in a hidden window, the car standing with
/// the clocks running: the engine's frame, the scene renderer alone and the whole window frame
/// (scene, HUD, sound), after a warm-up. Needs a display (run under xvfb-run -a).
/// </summary>
public static class WindowAllocationBench
{
    static readonly string[] Levels =
        ["levels/test-level", "Level Car", "Level Car Night", "Level Bus", "Level Bus Night", "Level Truck", "Level Truck Night"];

    public static void Run()
    {
        using var window = BenchWindow.Open("window-allocation");
        if (window == null) return;
        // The second load of a visit, so the follow camera keeps the level.
        window.Prefs.SetInt("Loaded", 3);
        foreach (var scene in Levels)
        {
            window.Engine.LoadSceneNow(scene);
            var bytes = FrameAllocation.PerFrame(window.Engine, window.Desktop, frames: 180);
            Console.WriteLine($"window-allocation: {scene,-18} engine frame {bytes.EngineFrame,6:F1}, scene renderer {bytes.SceneRenderer,6:F1} bytes/frame, window frame {bytes.WindowFrame,6:F1} bytes/frame (aim: 0)");
        }
        window.Engine.Host = window.Desktop;
    }
}
