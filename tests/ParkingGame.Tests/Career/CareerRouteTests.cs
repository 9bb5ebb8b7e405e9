using System.Collections.Concurrent;
using ParkingGame.ContentTool.Levels;
using Xunit.Abstractions;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Every level of a class's career is winnable under the real physics: its reference route,
/// driven through the player's controls, ends with the finish panel, no collision, no touch of
/// any part of the rig with anything (the trailer too), no obstacle moved more than 2 cm and at
/// least 15 % of the clock left; also with the start moved 0.2 m
/// and turned 3°, at 60 and at 45 frames a second, by every vehicle of the class by day and by
/// its first vehicle at night. Each class's levels run as one collection, the attempts at a
/// level side by side on engines of their own.
/// </summary>
public abstract class CareerRouteTests(ITestOutputHelper output)
{
    /// <summary>One attempt at a level: the vehicle, day or night, the frame duration, and how the start is moved.</summary>
    public sealed record Attempt(int Vehicle, bool Night, double Frame, float Right, float Yaw)
    {
        public override string ToString() =>
            $"vehicle {Vehicle} {(Night ? "night" : "day")} at 1/{Math.Round(1 / Frame)} s, start {Right:+0.0;-0.0;0} m {Yaw:+0;-0;0}°";
    }

    public static IEnumerable<Attempt> Attempts(VehicleBand band)
    {
        for (int v = 0; v < band.Vehicles.Length; v++) yield return new Attempt(v, false, 1.0 / 60, 0, 0);
        yield return new Attempt(0, false, 1.0 / 45, 0.2f, 3f);
        yield return new Attempt(0, false, 1.0 / 60, -0.2f, -3f);
        yield return new Attempt(0, false, 1.0 / 45, -0.2f, 3f);
        yield return new Attempt(0, false, 1.0 / 60, 0.2f, -3f);
        yield return new Attempt(0, true, 1.0 / 45, 0, 0);
    }

    public static TheoryData<int> LevelsOf(string cls) => new(CareerLevels.Of(cls).Select(l => l.Index));

    protected void Every_attempt_at_the_level_finishes_cleanly(string cls, int index)
    {
        var band = CareerLevels.Band(cls);
        var level = CareerLevels.Of(cls)[index];
        var failures = new ConcurrentBag<string>();
        var report = new ConcurrentBag<string>();
        DedicatedThreads.ForEach(Attempts(band), CareerRun.SideBySide, a =>
        {
            var o = CareerRun.Drive(band, level, a.Vehicle, a.Night, a.Frame, a.Right, a.Yaw);
            report.Add($"{a}: {o}");
            var problems = o.Problems();
            if (problems.Count > 0) failures.Add($"{a}: {string.Join(", ", problems)} — {o}");
        });
        foreach (var line in report.Order()) output.WriteLine(line);
        Assert.True(failures.IsEmpty, $"{cls} level {index} ({level.Kind}, \"{level.Title}\"):\n" + string.Join("\n", failures.Order()));
    }
}
