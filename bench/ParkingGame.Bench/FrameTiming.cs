using System.Diagnostics;
using ParkingGame.Engine;

namespace ParkingGame.Bench;

/// <summary>
/// Frame cost of a running engine: five rounds after a warm-up, as median, fastest and slowest.
/// The warm-up lasts at least a second as well as its frames, so the runtime has swapped the hot
/// code for its optimised form before anything is timed.
/// </summary>
public static class FrameTiming
{
    public readonly record struct Cost(double Median, double Min, double Max);

    public static Cost MicrosPerFrame(GameEngine engine, int frames, int warmUp = 120)
    {
        var warming = Stopwatch.StartNew();
        engine.RunFrames(warmUp);
        while (warming.Elapsed < TimeSpan.FromSeconds(1)) engine.RunFrames(10);
        var samples = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrames(frames / 5);
            samples.Add(sw.Elapsed.TotalMicroseconds / (frames / 5));
        }
        samples.Sort();
        return new Cost(samples[2], samples[0], samples[^1]);
    }

    public static double BytesPerFrame(GameEngine engine, int frames = 600)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
