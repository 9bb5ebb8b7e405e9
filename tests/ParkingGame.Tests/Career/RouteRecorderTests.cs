using System.Numerics;
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>The route recorder writes what was driven, leg by leg, as a route a level can take.</summary>
public class RouteRecorderTests
{
    static float DistanceToRoute(Vector2 p, RouteSegment leg)
    {
        float best = float.MaxValue;
        var w = leg.Waypoints;
        for (int i = 0; i + 1 < w.Length; i++)
        {
            var a = new Vector2((float)w[i][0], (float)w[i][1]);
            var b = new Vector2((float)w[i + 1][0], (float)w[i + 1][1]);
            var d = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(a + d * t, p));
        }
        return best;
    }

    [Theory]
    [InlineData("Car", "reverse-90")]
    [InlineData("Truck", "offset-dock")]
    public void A_driven_level_is_written_as_its_legs_with_waypoints_on_the_driven_path(string cls, string kind)
    {
        using var folder = new TempFolder();
        var file = folder.File("route.json");
        var level = CareerLevels.Of(cls).First(l => l.Kind == kind);
        var outcome = CareerRun.Drive(CareerLevels.Band(cls), level, 0, false, 1.0 / 60, beforeLoad: h => RouteRecorder.Start(h.Engine, file));
        Assert.True(outcome.Finished, outcome.ToString());

        var written = LevelFile.Read("{ \"levels\": [ { \"route\": " + JsonNode.Parse(File.ReadAllText(file))!["route"]!.ToJsonString() + " } ] }")[0].Route;
        Assert.Equal(level.Route.Select(l => l.Direction), written.Select(l => l.Direction));
        for (int i = 0; i < written.Length; i++)
        {
            Assert.InRange(written[i].Speed, 0.3, level.Route[i].Speed + 0.6);
            Assert.True(written[i].Waypoints.Length >= written[i].Length / 0.6, $"leg {i}: {written[i].Waypoints.Length} waypoints over {written[i].Length:0.0} m");
            foreach (var w in written[i].Waypoints)
                Assert.True(DistanceToRoute(new Vector2((float)w[0], (float)w[1]), level.Route[i]) < 0.7f, $"leg {i}: ({w[0]}, {w[1]}) is off the route");
        }
        Assert.Equal(LevelScenes.SceneName(CareerLevels.Band(cls), false), (string)JsonNode.Parse(File.ReadAllText(file))!["scene"]!);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        var level = CareerLevels.Of("Car")[0];
        GameHarness? harness = null;
        // The file's place is taken by a folder.
        Directory.CreateDirectory(folder.File("route.json"));
        var outcome = CareerRun.Drive(CareerLevels.Band("Car"), level, 0, false, 1.0 / 60, beforeLoad: h =>
        {
            harness = h;
            RouteRecorder.Start(h.Engine, folder.File("route.json"));
        });
        Assert.True(outcome.Finished);
        Assert.True(harness!.Log.Contains("could not be written"), string.Join("\n", harness.Log.Messages));
        Assert.True(Directory.Exists(folder.File("route.json")));
    }
}

/// <summary>A route driven by hand becomes a level's route: smooth, evenly spaced, its ends and directions kept.</summary>
public class RouteSmootherTests
{
    [Fact]
    public void A_wobbly_recording_is_smoothed_resampled_and_keeps_its_ends_and_legs()
    {
        // Forward along z with a 10 cm zigzag, a shuffle of 20 cm, then back along x.
        var forward = Enumerable.Range(0, 41).Select(i => new[] { i % 2 == 0 ? 0.1 : -0.1, i * 0.5 }).ToArray();
        var shuffle = new[] { new[] { 0.1, 20.0 }, new[] { 0.1, 19.8 } };
        var back = Enumerable.Range(0, 21).Select(i => new[] { 0.1 + i * 0.7, 19.8 }).ToArray();
        var smoothed = RouteSmoother.Smooth(
        [
            new RouteSegment(RouteSegment.Forward, 2.43, forward),
            new RouteSegment(RouteSegment.Reverse, 0.4, shuffle),
            new RouteSegment(RouteSegment.Reverse, 1.27, back),
        ]);

        Assert.Equal([RouteSegment.Forward, RouteSegment.Reverse], smoothed.Select(l => l.Direction));
        Assert.Equal([2.4, 1.3], smoothed.Select(l => l.Speed));
        var f = smoothed[0].Waypoints;
        Assert.Equal(forward[0], f[0]);
        Assert.Equal(forward[^1], f[^1]);
        Assert.All(f.Skip(4).SkipLast(4), w => Assert.InRange(w[0], -0.03, 0.03));
        for (int i = 1; i < f.Length - 1; i++)
            Assert.InRange(Math.Sqrt(Math.Pow(f[i][0] - f[i - 1][0], 2) + Math.Pow(f[i][1] - f[i - 1][1], 2)), RouteSmoother.Spacing - 0.02, RouteSmoother.Spacing + 0.02);
        Assert.Equal(back[^1], smoothed[1].Waypoints[^1]);
    }

    [Fact]
    public void What_the_recorder_writes_is_read_and_smoothed_to_a_file()
    {
        using var folder = new TempFolder();
        var recorded = folder.File("recorded.json");
        var level = CareerLevels.Of("Car").First(l => l.Kind == "reverse-90");
        CareerRun.Drive(CareerLevels.Band("Car"), level, 0, false, 1.0 / 60, beforeLoad: h => RouteRecorder.Start(h.Engine, recorded));
        RouteSmoother.Run(recorded, folder.File("smoothed.json"));
        var route = LevelFile.Read("{ \"levels\": [ " + File.ReadAllText(folder.File("smoothed.json")) + " ] }")[0].Route;
        Assert.Equal(level.Route.Select(l => l.Direction), route.Select(l => l.Direction));
        Assert.All(route, l => Assert.True(l.Waypoints.Length >= 4));
    }
}
