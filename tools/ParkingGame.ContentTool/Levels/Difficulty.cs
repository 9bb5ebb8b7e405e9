namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Scores a level: the less slack in the spot and room along the way, the more changes of
/// direction and the more of the clock the route takes, the harder.
/// Score = 4 / margin + 2 / clearance + 2 × direction changes + 6 × clock ratio.
/// </summary>
public static class Difficulty
{
    /// <summary>Clearance beyond this counts as open ground.</summary>
    const double OpenGround = 3.0;

    /// <summary>Seconds the route is expected to take: legs at 70 % of their speed, 4 s per leg to stop and start, the 4 s hold.</summary>
    public static double ExpectedSeconds(RouteSegment[] route) => route.Sum(s => s.Length / (0.7 * s.Speed) + 4) + 4 + 2;

    /// <param name="laneClearance">The room the level's design leaves beside the vehicle along the way.</param>
    public static DifficultySpec Score(VehicleBand band, LevelPlan plan, ClockSpec? clock, double laneClearance)
    {
        double margin = Math.Min((plan.Spot.Width - band.MaxWidth) / 2, (plan.Spot.Length - band.MaxLength) / 2);
        double clearance = Math.Min(Math.Min(RouteClearance(band, plan), laneClearance), OpenGround);
        double ratio = clock == null ? 0 : ExpectedSeconds(plan.Route) / clock.Duration;
        int changes = plan.Route.Length - 1;
        double score = 4 / margin + 2 / Math.Max(clearance, 0.05) + 2 * changes + 6 * ratio;
        return new DifficultySpec(Math.Round(score, 2), Math.Round(margin, 2), Math.Round(clearance, 2), changes, Math.Round(ratio, 3));
    }

    /// <summary>The least gap between the class's largest vehicle, set straight on the route's centre path, and any obstacle.</summary>
    public static double RouteClearance(VehicleBand band, LevelPlan plan)
    {
        var obstacles = plan.Obstacles.Select(o =>
        {
            var (w, l) = o.Footprint;
            return new Footprint(new Pose(o.X, o.Z, o.Yaw), w, l);
        }).ToList();
        double best = OpenGround;
        foreach (var leg in plan.Route)
        {
            var w = leg.Waypoints;
            for (int i = 0; i < w.Length; i++)
            {
                var (a, b) = (w[Math.Max(0, i - 1)], w[Math.Min(w.Length - 1, i + 1)]);
                if (a[0] == b[0] && a[1] == b[1]) continue;
                double yaw = Math.Atan2(b[0] - a[0], b[1] - a[1]) * 180 / Math.PI;
                var vehicle = new Footprint(new Pose(w[i][0], w[i][1], yaw), band.MaxWidth, band.MaxLength);
                foreach (var o in obstacles) best = Math.Min(best, Footprint.Gap(vehicle, o));
            }
        }
        return best;
    }
}
