using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// One level of a class's career: what kind of parking it asks for, where the vehicle starts
/// (the pose of the class's vehicle template), the spot, the obstacles, the clock (none when
/// null), the coins paid for 0 to 3 collisions, the reference route that reaches the spot, and the
/// index in the previous career of the level this one continues (none for a level that is new).
/// </summary>
public sealed record CareerLevel(
    int Index,
    string Kind,
    string Title,
    Pose Start,
    SpotPlace Spot,
    ObstaclePlace[] Obstacles,
    LevelClock? Clock,
    int[] Payments,
    RouteSegment[] Route,
    DifficultyScore Difficulty,
    int? FormerIndex = null)
{
    [JsonIgnore]
    public int DirectionChanges => Route.Length - 1;
}
