using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The rebuilt careers of the car and the bus: thirty levels or more at many places, rising to a
/// last third that is the tightest of the class and whose clocks bind; each level continuing one
/// of the first career names it once; the hill starts really climb.
/// </summary>
public class CareerRiseTests
{
    /// <summary>The old careers' lengths: a level's former index lies among them.</summary>
    static readonly Dictionary<string, int> FirstCareer = new() { ["Car"] = 22, ["Bus"] = 22 };

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    public void The_career_has_thirty_levels_at_many_places_its_last_third_tightest_with_binding_clocks(string cls)
    {
        var levels = CareerLevels.Of(cls);
        Assert.True(levels.Count >= 30, $"{cls} has {levels.Count} levels");
        int poses = levels.Select(l => (Math.Round(l.Spot.X, 1), Math.Round(l.Spot.Z, 1), Math.Round(l.Spot.Yaw))).Distinct().Count();
        Assert.True(poses >= levels.Count / 4, $"{cls} spots stand at {poses} poses");
        Assert.All(levels.Skip(5), l => Assert.True(l.Clock != null, $"{cls} level {l.Index} has no clock"));
        int late = ParkingGame.ContentTool.Levels.Career.LastThird(levels.Count);
        double earlyRoom = levels.Take(late).Min(l => l.Difficulty.Room);
        foreach (var level in levels.Skip(late))
        {
            Assert.True(level.Difficulty.Room <= 0.5 && level.Difficulty.Room <= earlyRoom,
                $"{cls} level {level.Index} ({level.Title}) leaves {level.Difficulty.Room} m; the first two thirds at least {earlyRoom} m");
            Assert.True(level.Difficulty.ClockRatio >= 0.55, $"{cls} level {level.Index} ({level.Title}) takes {level.Difficulty.ClockRatio:P0} of its clock");
        }
        // The new kinds are all there.
        var kinds = levels.Select(l => l.Kind).ToHashSet();
        Assert.Superset(new HashSet<string> { "hill-start", "angled-row", "multi-point-turn" }, kinds);
        if (cls == "Bus") Assert.Contains("bus-stop", kinds);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    public void Each_level_of_the_first_career_has_at_most_one_successor(string cls)
    {
        var former = CareerLevels.Of(cls).Where(l => l.FormerIndex != null).Select(l => l.FormerIndex!.Value).ToList();
        Assert.Equal(former.Count, former.Distinct().Count());
        Assert.All(former, i => Assert.InRange(i, 0, FirstCareer[cls] - 1));
        // Level 0 stays where a fresh player starts.
        Assert.Contains(0, former);
        var text = File.ReadAllText(Path.Combine(ParkingGame.Testing.TestEngines.RepositoryContent, LevelFile.PathOf(CareerLevels.Band(cls))));
        Assert.Equal(2, System.Text.Json.Nodes.JsonNode.Parse(text)!["careerVersion"]!.GetValue<int>());
    }

    /// <summary>The swept room: a vehicle driven past an obstacle at a known gap, straight, in reverse and swinging through a bend.</summary>
    [Theory]
    [InlineData("forward", 1.0)]
    [InlineData("reverse", 1.0)]
    [InlineData("forward", 0.3)]
    [InlineData("forward", 0.0)]
    public void The_room_is_the_closest_the_swept_body_comes(string direction, double gap)
    {
        var band = new VehicleBand("Test", 4, 4, 2, 2, 0.1, 1.5, 0, 7, []);
        // Along +Z from z = −10 to 10; a wall 0.3 thick to the right, its near face gap metres off the body's side.
        var route = new[] { new RouteSegment(direction, 2, direction == "forward" ? [[0, -10], [0, 10]] : [[0, 10], [0, -10]]) };
        var wall = LevelKinds.Wall(1 + gap + 0.15, 0, 0, 4);
        Assert.Equal(gap, SweptRoom.Of(band, route, [wall]), 2);
        // A ramp is driven on: it leaves all the room there is.
        Assert.Equal(double.PositiveInfinity, SweptRoom.Of(band, route, [new ObstaclePlace(ObstaclePlace.Ramp, 0, 0, 0, [3, 0.5, 4, 2])]));
    }

    [Fact]
    public void A_body_turning_through_a_bend_swings_its_outer_corners_wider_than_its_side()
    {
        var band = new VehicleBand("Test", 4, 4, 2, 2, 0.1, 1.5, 0, 7, []);
        // A quarter turn right of radius 7 about (7, 0); a cone outside the bend 9 m from the pivot.
        var points = Enumerable.Range(0, 91).Select(i =>
        {
            double a = i * Math.PI / 2 / 90;
            return new[] { 7 - 7 * Math.Cos(a), 7 * Math.Sin(a) };
        }).ToArray();
        var route = new[] { new RouteSegment("forward", 2, points) };
        var cone = new ObstaclePlace(ObstaclePlace.Cone, 7 - 9 / Math.Sqrt(2), 9 / Math.Sqrt(2), 0);
        double room = SweptRoom.Of(band, route, [cone]);
        // The outer side runs 8 m from the pivot, 0.81 m from the cone's face; the outer corners reach 8.25 m.
        Assert.InRange(room, 0.45, 0.7);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    public void A_hill_start_climbs_the_ramp_and_stops_on_its_slope(string cls)
    {
        var band = CareerLevels.Band(cls);
        var level = CareerLevels.Of(cls).First(l => l.Kind == "hill-start");
        var ramp = level.Obstacles.Single(o => o.Kind == ObstaclePlace.Ramp);
        float? flat = null;
        float highest = 0, stoppedHigh = 0;
        var outcome = CareerRun.Drive(band, level, 0, false, 1.0 / 60, afterFrame: engine =>
        {
            var player = engine.FindWithTag("Player")!;
            float y = player.Transform.Position.Y;
            // The first frame driven finds the vehicle settled on the flat at its start.
            flat ??= y;
            highest = Math.Max(highest, y);
            var body = player.GetComponent<ParkingGame.Engine.Physics.RigidBody>()!;
            if (body.Velocity.Length() < 0.05f) stoppedHigh = Math.Max(stoppedHigh, y);
        });
        Assert.True(outcome.Finished && outcome.Collisions == 0, outcome.ToString());
        // On the ramp the vehicle is lifted by up to the ramp's rise; it stands still on the slope between the legs.
        Assert.True(highest - flat > 0.8 * ramp.Size![1], $"the vehicle rose {highest - flat:0.00} m on a {ramp.Size[1]} m ramp");
        Assert.True(stoppedHigh - flat > 0.2 * ramp.Size[1], $"stopped no higher than {stoppedHigh - flat:0.00} m above the flat: no hill start");
    }
}
