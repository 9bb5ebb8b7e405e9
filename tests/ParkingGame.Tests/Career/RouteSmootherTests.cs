/*
 * Feeds the route smoother a made-up zigzag with known numbers, then a real recording of a driven
 * level. The first test calls the smoother directly and checks legs, speeds, ends and spacing. The
 * second goes through files, from recorder to smoother to level reader, and checks that the legs
 * survive.
 */
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>A route driven by hand becomes a level's route: smooth, evenly spaced, its ends and directions kept.</summary>
public class RouteSmootherTests
{
    [Fact]
    public void A_wobbly_recording_is_smoothed_resampled_and_keeps_its_ends_and_legs()
    {
        // Forward along z with a 10 cm zigzag, a shuffle of 20 cm, then back along x.
        var forward = Enumerable.Range(0, 41).Select(i => new[] { i % 2 == 0 ? 0.1 : -0.1, i * 0.5 }).ToArray();
        // Reversing for only 20 cm, this leg has the direction of the one after it; the three legs
        // must come out as two.
        var shuffle = new[] { new[] { 0.1, 20.0 }, new[] { 0.1, 19.8 } };
        var back = Enumerable.Range(0, 21).Select(i => new[] { 0.1 + i * 0.7, 19.8 }).ToArray();
        var smoothed = RouteSmoother.Smooth(
        [
            new RouteSegment(RouteSegment.Forward, 2.43, forward),
            new RouteSegment(RouteSegment.Reverse, 0.4, shuffle),
            new RouteSegment(RouteSegment.Reverse, 1.27, back),
        ]);

        Assert.Equal([RouteSegment.Forward, RouteSegment.Reverse], smoothed.Select(l => l.Direction));
        // Speeds come out to one decimal, 2.43 as 2.4 and 1.27 as 1.3; the shuffle's 0.4 leaves no
        // trace.
        Assert.Equal([2.4, 1.3], smoothed.Select(l => l.Speed));
        var f = smoothed[0].Waypoints;
        Assert.Equal(forward[0], f[0]);
        Assert.Equal(forward[^1], f[^1]);
        // The kept ends lie at x = 0.1, outside this band, so four waypoints at either end are
        // left out.
        Assert.All(f.Skip(4).SkipLast(4), w => Assert.InRange(w[0], -0.03, 0.03));
        // Stops before the last gap, which may differ from the spacing.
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
