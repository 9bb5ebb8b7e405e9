using System.Collections.Concurrent;
using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Testing;
using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The collision count does not see the trailer, so a reference route that scraped a wall with it
/// would still "finish cleanly". Here every truck level is driven along its route under the real
/// physics by every rig of the class and from moved starts at 45 and 60 frames a second, and after every frame
/// the tractor's and the trailer's bodies are measured against every obstacle of the level on the
/// ground: neither may come within <see cref="LeastGap"/> of any.
/// </summary>
[Collection("Career Truck")]
public sealed class TruckCareerClearanceTests(ITestOutputHelper output)
{
    const double LeastGap = 0.02;

    public static TheoryData<int> Levels() => CareerRouteTests.LevelsOf("Truck");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Neither_the_tractor_nor_the_trailer_comes_near_an_obstacle(int index)
    {
        var band = CareerLevels.Band("Truck");
        var level = CareerLevels.Of("Truck")[index];
        var blocks = level.Obstacles.Where(o => o.Kind != ObstaclePlace.Ramp)
            .Select(o => (o, Shape: new Footprint(new Pose(o.X, o.Z, o.Yaw), o.Footprint.Width, o.Footprint.Length))).ToArray();
        var results = new ConcurrentBag<(CareerRouteTests.Attempt Attempt, double Gap, string Where, bool Finished)>();
        DedicatedThreads.ForEach(CareerRouteTests.Attempts(band).Where(a => !a.Night), CareerRun.SideBySide, a =>
        {
            double least = double.PositiveInfinity;
            string where = "";
            var o = CareerRun.Drive(band, level, a.Vehicle, false, a.Frame, a.Right, a.Yaw, afterFrame: engine =>
            {
                foreach (var (part, box) in Bodies(engine))
                    foreach (var (obstacle, shape) in blocks)
                    {
                        double gap = RigSweep.Between(box, shape);
                        if (gap < least) (least, where) = (gap, $"{part} by {obstacle.Kind} at ({obstacle.X}, {obstacle.Z})");
                    }
            });
            results.Add((a, least, where, o.Finished));
        });
        foreach (var r in results.OrderBy(r => r.Attempt.ToString())) output.WriteLine($"{r.Attempt}: closest {r.Gap:0.000} m, {r.Where}");
        Assert.All(results, r =>
        {
            Assert.True(r.Finished, $"truck level {index}, {r.Attempt}: did not finish");
            Assert.True(r.Gap >= LeastGap, $"truck level {index} ({level.Title}), {r.Attempt}: the {r.Where} came within {r.Gap:0.000} m");
        });
    }

    /// <summary>The tractor's and the trailer's main boxes as footprints on the ground.</summary>
    static IEnumerable<(string Part, Footprint Box)> Bodies(GameEngine engine)
    {
        foreach (var (part, tag) in new[] { ("tractor", "Player"), ("trailer", "Trailer") })
        {
            var body = engine.FindWithTag(tag) ?? throw new InvalidOperationException($"no object tagged {tag}");
            var box = body.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"the {part} has no box");
            var t = body.Transform;
            var centre = t.Position + Vector3.Transform(box.center, t.Rotation);
            var forward = t.Forward;
            double yaw = Math.Atan2(forward.X, forward.Z) * 180 / Math.PI;
            yield return (part, new Footprint(new Pose(centre.X, centre.Z, yaw), box.size.X, box.size.Z));
        }
    }
}
