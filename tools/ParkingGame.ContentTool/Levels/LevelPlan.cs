namespace ParkingGame.ContentTool.Levels;

/// <summary>A level as a kind draws it, before the career numbers it and scores it.</summary>
public sealed record LevelPlan(string Kind, string Title, SpotPlace Spot, Pose Start, RouteSegment[] Route, ObstaclePlace[] Obstacles);
