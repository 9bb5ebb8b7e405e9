using System.Collections;
using System.Diagnostics;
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
        engine.RunFrames(300); // warm up
        var samples = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrames(frames / 5);
            samples.Add(sw.Elapsed.TotalMicroseconds / (frames / 5));
        }
        samples.Sort();
        long gcBefore = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(600);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - gcBefore) / 600.0;
        Console.WriteLine($"engine frame: {objects} objects with frame tick, physics tick and a routine: median {samples[2]:F1} µs/frame (min {samples[0]:F1}, max {samples[^1]:F1}), {bytesPerFrame:F0} bytes allocated/frame");
        engine.Dispose();
    }
}
