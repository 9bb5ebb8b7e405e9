using System.Collections;
using System.Numerics;
using ParkingGame.Engine;

namespace ParkingGame.Bench;

/// <summary>The engine's own cost per frame: 1000 objects whose behaviours tick, step physics and run routines.</summary>
public static class EngineFrameBench
{
    sealed class Worker : Behaviour
    {
        float phase;
        int physicsTicks;

        protected override void OnFirstFrame() => StartRoutine(Pulse());

        protected override void OnFrame()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }

        protected override void OnPhysicsTick() => physicsTicks++;

        IEnumerator Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return null;
            }
        }
    }

    public static void Run(int objects = 1000, int frames = 3000)
    {
        var engine = new GameEngine();
        engine.NewEmptyScene("bench");
        for (int i = 0; i < objects; i++) engine.CreateObject("o" + i).AddComponent<Worker>();
        var cost = FrameTiming.MicrosPerFrame(engine, frames, warmUp: 300);
        double bytesPerFrame = FrameTiming.BytesPerFrame(engine);
        Console.WriteLine($"engine frame: {objects} objects with frame tick, physics tick and a routine: median {cost.Median:F1} µs/frame (min {cost.Min:F1}, max {cost.Max:F1}), {bytesPerFrame:F0} bytes allocated/frame");
        engine.Dispose();
    }
}
