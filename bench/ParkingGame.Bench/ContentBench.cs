using System.Diagnostics;
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

namespace ParkingGame.Bench;

/// <summary>
/// What content costs: reading a vehicle template the first time, and copying it into a running
/// scene once its plan is read (warm: the figure a garage or a level start pays per vehicle),
/// with the bytes each copy allocates; then preparing the test level cold and warm.
/// </summary>
public static class ContentBench
{
    const int Copies = 400;

    public static void Run()
    {
        Console.WriteLine($"content: vehicle templates, {Copies} copies each into the test level (median of copies, warm)");
        foreach (var name in new[] { "vehicles/car", "vehicles/bus", "vehicles/truck" }) Vehicle(name);
        Level();
    }

    static GameEngine Engine()
    {
        var engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        return engine;
    }

    static void Vehicle(string name)
    {
        using var engine = Engine();
        engine.LoadSceneNow("levels/test-level");
        var sw = Stopwatch.StartNew();
        var template = engine.Content.GetTemplate(name);
        double coldMs = sw.Elapsed.TotalMilliseconds;

        var times = new double[Copies];
        long bytes = 0;
        for (int i = -50; i < Copies; i++) // the first 50 warm the JIT up
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            var copy = engine.Instantiate(template, new Vector3(40, 0, 40), Quaternion.Identity);
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 0) { times[i] = us; bytes += allocated; }
            engine.Destroy(copy);
            if (i % 20 == 0) engine.RunFrame(1 / 60.0); // destruction happens at the end of a frame
        }
        Array.Sort(times);
        int objects = CountObjects(template);
        Console.WriteLine($"  {name,-15} {objects,3} objects: first read and build {coldMs,7:0.00} ms; Instantiate warm median {times[Copies / 2],7:0.0} µs " +
                          $"(p90 {times[Copies * 9 / 10]:0.0} µs), {bytes / Copies / 1024.0:0.0} KiB per copy");
    }

    static void Level()
    {
        using var engine = Engine();
        var sw = Stopwatch.StartNew();
        engine.Content.PrepareScene("levels/test-level");
        double cold = sw.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            sw.Restart();
            engine.Content.PrepareScene("levels/test-level");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"  levels/test-level prepared: cold {cold:0.00} ms, warm median {times[times.Count / 2]:0.000} ms");
    }

    static int CountObjects(SceneObject o) => 1 + o.Children.Sum(CountObjects);
}
