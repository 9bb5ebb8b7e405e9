namespace ParkingGame.ContentTool.Classes;

/// <summary>How far behind and above the vehicle a level's follow camera rides.</summary>
public sealed record FollowCamera(double Distance, double Height);
