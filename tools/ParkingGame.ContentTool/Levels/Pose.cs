using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// A place on the ground: x and z in metres, yaw in degrees (0 faces +Z, 90 faces +X: a positive
/// yaw turns right). Heading and right are the unit vectors the yaw gives.
/// </summary>
public readonly record struct Pose(double X, double Z, double Yaw)
{
    [JsonIgnore]
    public (double X, double Z) Heading => (Math.Sin(Yaw * Math.PI / 180), Math.Cos(Yaw * Math.PI / 180));
    [JsonIgnore]
    public (double X, double Z) Right => (Math.Cos(Yaw * Math.PI / 180), -Math.Sin(Yaw * Math.PI / 180));

    /// <summary>The point <paramref name="forward"/> metres ahead and <paramref name="right"/> to the right.</summary>
    public (double X, double Z) At(double forward, double right)
    {
        var (hx, hz) = Heading;
        var (rx, rz) = Right;
        return (X + hx * forward + rx * right, Z + hz * forward + rz * right);
    }
}
