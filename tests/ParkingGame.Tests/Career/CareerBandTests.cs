using System.Collections.Concurrent;
using ParkingGame.ContentTool.Levels;
using Xunit.Abstractions;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Every level fits every vehicle its class may hold: the shortest and narrowest and the longest
/// and widest vehicle of the class's size band drive each level's route to a clean finish too,
/// from the start as laid out at 60 frames a second and from a moved start at 45. A test class
/// per vehicle class, so the three long drives run beside each other rather than one after another.
/// </summary>
public abstract class CareerBandTests(ITestOutputHelper output, BandVehicles fixture)
{
    protected void Every_level_of_the_band_is_finished_cleanly_by_its_extremes(string cls)
    {
        var content = fixture.ContentRoot;
        var band = CareerLevels.Band(cls);
        var failures = new ConcurrentBag<string>();
        var cases = from level in CareerLevels.Of(cls)
                    from vehicle in BandVehicles.Indexes(band)
                    from start in new[] { (Frame: 1.0 / 60, Right: 0f, Yaw: 0f), (Frame: 1.0 / 45, Right: -0.2f, Yaw: -3f) }
                    select (level, vehicle, start);
        DedicatedThreads.ForEach(cases, CareerRun.SideBySide, c =>
        {
            var o = CareerRun.Drive(band, c.level, c.vehicle, false, c.start.Frame, c.start.Right, c.start.Yaw, contentRoot: content);
            if (o.Problems() is { Count: > 0 } problems)
                failures.Add($"level {c.level.Index} ({c.level.Kind}) with vehicle {c.vehicle}, {c.start}: {string.Join(", ", problems)} — {o}");
        });
        foreach (var f in failures.Order()) output.WriteLine(f);
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }
}
