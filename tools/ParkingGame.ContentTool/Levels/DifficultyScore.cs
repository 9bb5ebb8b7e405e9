namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// How hard a level is, and from what: the spot's slack around the class's largest vehicle
/// (the smaller of the side and the end margin, m), the room the design leaves between the
/// largest vehicle and the obstacles along the way (m), the number of changes of direction, and the
/// share of the clock the route is expected to take (0 without a clock).
/// </summary>
public sealed record DifficultyScore(double Score, double Margin, double Clearance, int DirectionChanges, double ClockRatio);
