namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Scores a level: the less slack in the spot and room along the way, the more changes of
/// direction and the more of the clock the route takes, the harder.
/// Score = 4 / margin + 2 / room + 2 × direction changes + 6 × clock ratio.
/// </summary>
public static class Difficulty
{
    /// <summary>Room beyond this counts as open ground.</summary>
    const double OpenGround = 3.0;
    /// <summary>Room is counted as no less than this: a route that grazes an obstacle scores high, not infinite.</summary>
    const double LeastRoom = 0.05;

    /// <summary>Seconds the route is expected to take: legs at 70 % of their speed, 4 s per leg to stop and start, the 4 s hold.</summary>
    public static double ExpectedSeconds(RouteSegment[] route) => route.Sum(s => s.Length / (0.7 * s.Speed) + 4) + 4 + 2;

    public static DifficultyScore Score(VehicleBand band, LevelPlan plan, LevelClock? clock)
    {
        double margin = Math.Min((plan.Spot.Width - band.MaxWidth) / 2, (plan.Spot.Length - band.MaxLength) / 2);
        double ratio = clock == null ? 0 : ExpectedSeconds(plan.Route) / clock.Duration;
        double room = Math.Min(band.Rigs is { } rigs ? new RigSweep(plan.Route, rigs).Room(plan.Obstacles) : SweptRoom.Of(band, plan.Route, plan.Obstacles), OpenGround);
        int changes = plan.Route.Length - 1;
        return new DifficultyScore(Math.Round(Of(margin, room, changes, ratio), 2), Math.Round(margin, 3), Math.Round(room, 3), changes, Math.Round(ratio, 3));
    }

    public static double Of(double margin, double room, int changes, double clockRatio) =>
        4 / margin + 2 / Math.Clamp(room, LeastRoom, OpenGround) + 2 * changes + 6 * clockRatio;
}
