using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>The painted parking spot: its centre and facing (where the vehicle's front points), its width and length.</summary>
public sealed record SpotPlace(double X, double Z, double Yaw, double Width, double Length)
{
    [JsonIgnore]
    public Pose Pose => new(X, Z, Yaw);
}
