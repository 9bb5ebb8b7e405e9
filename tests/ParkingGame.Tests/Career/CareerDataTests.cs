using ParkingGame.ContentTool.Levels;

namespace ParkingGame.Tests.Career;

/// <summary>What the committed level files promise: enough levels, of many kinds, growing harder, each score what its parts make.</summary>
public class CareerDataTests
{
    public static TheoryData<string> Classes() => new(CareerLevels.Bands.Select(b => b.Class));

    [Theory]
    [MemberData(nameof(Classes))]
    public void Difficulty_never_falls_from_one_level_to_the_next(string cls)
    {
        // Starting at 1 gives each level a predecessor; equal scores pass, only a drop fails.
        var levels = CareerLevels.Of(cls);
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].Difficulty.Score >= levels[i - 1].Difficulty.Score,
                $"{cls} level {i} ({levels[i].Kind}) scores {levels[i].Difficulty.Score}, below level {i - 1} ({levels[i - 1].Kind}) at {levels[i - 1].Difficulty.Score}");
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_score_is_what_its_margin_clearance_changes_and_clock_make(string cls)
    {
        var band = CareerLevels.Band(cls);
        foreach (var level in CareerLevels.Of(cls))
        {
            var d = level.Difficulty;
            // The parts are written rounded, so the score they make is close, not exact.
            Assert.InRange(Difficulty.Of(d.Margin, d.Room, d.DirectionChanges, d.ClockRatio) - d.Score, -0.05, 0.05);
            Assert.Equal(level.Route.Length - 1, d.DirectionChanges);
            double margin = Math.Min((level.Spot.Width - band.MaxWidth) / 2, (level.Spot.Length - band.MaxLength) / 2);
            Assert.Equal(margin, d.Margin, 3);
            Assert.Equal(level.Clock == null ? 0 : Difficulty.ExpectedSeconds(level.Route) / level.Clock.Duration, d.ClockRatio, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_career_has_twenty_levels_or_more_of_many_kinds_numbered_in_order(string cls)
    {
        var levels = CareerLevels.Of(cls);
        Assert.True(levels.Count >= 20, $"{cls} has {levels.Count} levels");
        // The route tests use Index as a position in this list, and runs find the layout by it, so
        // a gap would pick the wrong level.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.Index));
        Assert.True(levels.Select(l => l.Kind).Distinct().Count() >= 9, string.Join(", ", levels.Select(l => l.Kind).Distinct()));
        // No two levels ask the same: each has a title of its own.
        Assert.Equal(levels.Count, levels.Select(l => l.Title).Distinct().Count());
        Assert.Contains(levels, l => l.Route.Any(r => r.IsReverse));
        // Only the first three payments must fall strictly; the fourth just has to exist.
        Assert.All(levels, l => Assert.True(l.Payments.Length == 4 && l.Payments[0] > l.Payments[1] && l.Payments[1] > l.Payments[2], l.Title));
        Assert.All(levels, l => Assert.All(l.Route, r => Assert.True(r.Waypoints.Length >= 2 && r.Speed > 0, l.Title)));
    }

    [Fact]
    public void The_truck_career_docks_round_corners_parks_between_trailers_and_turns_round()
    {
        var levels = CareerLevels.Of("Truck");
        var kinds = levels.Select(l => l.Kind).ToHashSet();
        Assert.Superset(new HashSet<string> { "offset-dock", "reverse-90", "corner-dock", "trailer-row", "turn-round" }, kinds);
        // A dock reached in reverse round the building's corner: walls on three sides of the spot and the reverse leg bending.
        Assert.Contains(levels, l => l.Kind == "corner-dock" && l.Route[^1].IsReverse && l.Obstacles.Count(o => o.Kind == ObstaclePlace.Wall) >= 4);
        // Angled rows with parked trailers on both sides of the aisle.
        Assert.Contains(levels, l => l.Kind == "trailer-row" && l.Obstacles.Count(o => o.Kind == ObstaclePlace.Trailer) >= 6);
        // Turning round takes several moves: one level turns round in four changes of direction or more.
        Assert.Contains(levels, l => l.Kind == "turn-round" && l.DirectionChanges >= 4);
        Assert.Contains(levels, l => l.Title.Contains("blind-side", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Levels lie anywhere on the ground: wherever a level's spot is, its route ends on it, square, and its start is where the route begins.</summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_route_ends_square_on_its_spot_and_starts_at_the_start(string cls)
    {
        var band = CareerLevels.Band(cls);
        foreach (var level in CareerLevels.Of(cls))
        {
            var last = level.Route[^1].Waypoints;
            var (end, before) = (last[^1], last[^2]);
            Assert.True(Math.Abs(end[0] - level.Spot.X) < 0.03 && Math.Abs(end[1] - level.Spot.Z) < 0.03,
                $"{cls} level {level.Index} ends at ({end[0]}, {end[1]}), its spot is at ({level.Spot.X}, {level.Spot.Z})");
            double sign = level.Route[^1].IsReverse ? -1 : 1;
            double heading = Math.Atan2(sign * (end[0] - before[0]), sign * (end[1] - before[1])) * 180 / Math.PI;
            double off = Math.Abs(((heading - level.Spot.Yaw) % 360 + 540) % 360 - 180);
            Assert.True(off < 3, $"{cls} level {level.Index} ends heading {heading:0.0}°, its spot faces {level.Spot.Yaw}°");
            // The start names the template's origin, which lies behind the vehicle's centre by the class's offset.
            var first = level.Route[0].Waypoints[0];
            var centre = level.Start.At(band.CentreAhead, 0);
            Assert.True(Math.Abs(first[0] - centre.X) < 0.05 && Math.Abs(first[1] - centre.Z) < 0.05,
                $"{cls} level {level.Index} starts at ({centre.X:0.00}, {centre.Z:0.00}), its route at ({first[0]}, {first[1]})");
        }
    }

    [Fact]
    public void A_level_file_that_does_not_read_says_so()
    {
        // The first text is valid JSON that lacks the other members of a level file, the second is
        // not JSON; ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LevelFile.Read("{ \"class\": \"Car\" }"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LevelFile.Read("not json"));
    }
}
