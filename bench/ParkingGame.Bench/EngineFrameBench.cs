using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using ParkingGame.Desktop;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.Bench;

/// <summary>
/// The engine's own cost per frame: 1000 objects whose behaviours tick, step physics and run
/// routines; what the loop itself allocates per frame apart from the waits the routines make;
/// and, with a display, what drawing a frame of the test level allocates.
/// </summary>
public static class EngineFrameBench
{
    /// <summary>Bytes of one <see cref="WaitSeconds"/> on a 64-bit runtime (header, method table, float, padding).</summary>
    const int WaitSecondsBytes = 24;

    static long waitsMade;

    sealed class Worker : Behaviour
    {
        /// <summary>Made once and yielded again and again: the routine's waits cost nothing per frame.</summary>
        static readonly WaitSeconds Pulse = Wait.Seconds(0.1f);

        public bool freshWaits;
        float phase;
        int physicsTicks;

        protected override void OnFirstFrame() => StartRoutine(Pulsing());

        protected override void OnFrame()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }

        protected override void OnPhysicsTick() => physicsTicks++;

        IEnumerator Pulsing()
        {
            while (true)
            {
                if (freshWaits)
                {
                    waitsMade++;
                    yield return Wait.Seconds(0.1f);
                }
                else yield return Pulse;
                yield return null;
            }
        }
    }

    public static void Run(int objects = 1000, int frames = 3000)
    {
        foreach (bool fresh in new[] { false, true })
        {
            var engine = new GameEngine();
            engine.NewEmptyScene("bench");
            for (int i = 0; i < objects; i++) engine.CreateObject("o" + i).AddComponent<Worker>().freshWaits = fresh;
            var cost = FrameTiming.MicrosPerFrame(engine, frames, warmUp: 300);
            const int measured = 600;
            waitsMade = 0;
            double bytesPerFrame = FrameTiming.BytesPerFrame(engine, measured);
            double waitBytes = waitsMade * (double)WaitSecondsBytes / measured;
            if (!fresh)
            {
                Console.WriteLine($"engine frame: {objects} objects with frame tick, physics tick and a routine: median {cost.Median:F1} µs/frame (min {cost.Min:F1}, max {cost.Max:F1})");
                Console.WriteLine($"  loop's own allocation (routines yield a wait made once): {bytesPerFrame:F0} bytes/frame (aim: 0)");
            }
            else
            {
                Console.WriteLine($"  routines making a Wait.Seconds at every yield: {bytesPerFrame:F0} bytes/frame, of which their waits {waitBytes:F0} "
                    + $"({waitsMade / (double)measured:F0} waits/frame); the loop's own: {Math.Max(0, bytesPerFrame - waitBytes):F0} bytes/frame");
            }
            engine.Dispose();
        }
        RendererAllocations();
    }

    /// <summary>Bytes allocated on the main thread while the test level is drawn, after a warm-up. Needs a display (xvfb-run -a).</summary>
    static void RendererAllocations()
    {
        using var window = BenchWindow.Open("  renderer allocation");
        if (window == null) return;
        var (desktop, engine) = (window.Desktop, window.Engine);
        engine.LoadSceneNow("levels/test-level");
        desktop.Screen.SetQualityLevel(5); // every effect on: shadows, lights, trails
        engine.Host = desktop;
        engine.RunFrames(120);

        // The scene renderer alone, drawing into its own target, and the whole window frame (renderer and UI).
        const int frames = 300;
        var bytes = FrameAllocation.PerFrame(engine, desktop, frames);
        Console.WriteLine($"  renderer allocation, test level at Ultra, {bytes.Drawn} objects drawn, {frames} frames after warm-up:");
        Console.WriteLine($"    scene renderer (SceneRenderer.Draw)        {bytes.SceneRenderer,8:F1} bytes/frame (aim: 0)");
        Console.WriteLine($"    window frame (DesktopBackend.DrawFrame: scene, UI, sound) {bytes.WindowFrame,8:F1} bytes/frame");
    }
}
