using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using ParkingGame.Desktop;
using ParkingGame.Engine;

namespace ParkingGame.Bench;

/// <summary>
/// Bytes a drawn frame allocates, after a warm-up: the engine's frame (behaviours, physics, UI
/// model), the scene renderer alone, drawing into a target of its own, and the whole window frame
/// (scene, UI and sound) of the desktop backend.
/// </summary>
public static class FrameAllocation
{
    public readonly record struct Bytes(double EngineFrame, double SceneRenderer, double WindowFrame, int Drawn);

    public static Bytes PerFrame(GameEngine engine, DesktopBackend desktop, int frames, int warmUp = 60)
    {
        using var gpu = new GpuResources();
        using var renderer = new SceneRenderer(gpu, NullLogger.Instance);
        var target = Raylib.LoadRenderTexture(1280, 720);
        var preset = desktop.Screen.Preset;
        var drawer = engine.Host;
        long engineBytes = 0, sceneBytes = 0, windowBytes = 0;
        try
        {
            for (int i = 0; i < frames + warmUp; i++)
            {
                engine.Host = null;
                long start = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame(1 / 60.0);
                long a = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(engine, target, 1280, 720, preset);
                gpu.EndFrame();
                long b = GC.GetAllocatedBytesForCurrentThread();
                desktop.DrawFrame(engine);
                long c = GC.GetAllocatedBytesForCurrentThread();
                if (i < warmUp) continue; // first uses of each mesh and branch
                engineBytes += a - start;
                sceneBytes += b - a;
                windowBytes += c - b;
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            engine.Host = drawer;
        }
        return new Bytes(engineBytes / (double)frames, sceneBytes / (double)frames, windowBytes / (double)frames, renderer.ObjectsDrawn);
    }
}
