using System.Diagnostics;
using ParkingGame.Engine;

namespace ParkingGame.Testing;

/// <summary>
/// Frames run while real time passes, for work that finishes on other threads (HTTP answers,
/// decoding, postbacks) and comes back to the main loop. Bounded by the clock, not by a count of
/// frames, which a busy machine runs through too fast.
/// </summary>
public static class RealTimeFrames
{
    /// <summary>Runs frames of <paramref name="frame"/> seconds until the condition holds; false if it had not within <paramref name="seconds"/>.</summary>
    public static bool RunUntil(this GameEngine engine, Func<bool> condition, double seconds = 30, double frame = 1.0 / 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            engine.RunFrame(frame);
            Thread.Sleep(1);
        }
        return true;
    }
}
