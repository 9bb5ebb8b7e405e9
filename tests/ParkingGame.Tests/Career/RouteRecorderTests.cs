/*
 * Checks route recording by driving career levels with a recorder attached before the scene loads.
 * One test reads the recorded file back as a level's route and holds it against the reference
 * route the drive followed, leg by leg. The other blocks the output path and checks that the drive
 * still finishes and the failure reaches the log.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>The route recorder writes what was driven, leg by leg, as a route a level can take.</summary>
public class RouteRecorderTests
{
    /// <summary>
    /// Takes the nearest point on each stretch between neighbouring waypoints and keeps the
    /// smallest distance. A leg with fewer than two waypoints gives float.MaxValue, which fails the
    /// caller's limit.
    /// </summary>
    static float DistanceToRoute(Vector2 p, RouteSegment leg)
    {
        float best = float.MaxValue;
        var w = leg.Waypoints;
        for (int i = 0; i + 1 < w.Length; i++)
        {
            var a = new Vector2((float)w[i][0], (float)w[i][1]);
            var b = new Vector2((float)w[i + 1][0], (float)w[i + 1][1]);
            var d = b - a;
            // Clamped to the stretch, so a point beyond its end is measured to the waypoint there
            // and not to the line run on.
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

        // The level reader takes a whole level file, so the recorded route is wrapped as the only
        // level of one.
        var written = LevelFile.Read("{ \"levels\": [ { \"route\": " + JsonNode.Parse(File.ReadAllText(file))!["route"]!.ToJsonString() + " } ] }")[0].Route;
        // Equal directions also mean equally many legs, which lets the loop below index both
        // routes with one i.
        Assert.Equal(level.Route.Select(l => l.Direction), written.Select(l => l.Direction));
        for (int i = 0; i < written.Length; i++)
        {
            Assert.InRange(written[i].Speed, 0.3, level.Route[i].Speed + 0.6);
            // At least one waypoint per 0.6 m: a 12 m leg needs 20.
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
        // The folder still stands, so the recorder did not clear it away to make room.
        Assert.True(Directory.Exists(folder.File("route.json")));
    }
}
