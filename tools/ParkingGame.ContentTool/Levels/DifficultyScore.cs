namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// How hard a level is, and from what: the spot's slack around the class's largest vehicle
/// (the smaller of the side and the end margin, m), the room the largest vehicle really has along
/// the reference route (its closest approach to any obstacle, m: <see cref="SweptRoom"/>), the
/// number of changes of direction, and the share of the clock the route is expected to take (0 without a clock).
/// </summary>
public sealed record DifficultyScore(double Score, double Margin, double Room, int DirectionChanges, double ClockRatio);
