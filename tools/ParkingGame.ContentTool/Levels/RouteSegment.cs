using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// One leg of a reference route, driven in one direction ("forward" or "reverse") at up to
/// <see cref="Speed"/> m/s: the path of the vehicle's centre as [x, z] waypoints; the vehicle
/// stops at the last one before the next leg.
/// </summary>
public sealed record RouteSegment(string Direction, double Speed, double[][] Waypoints)
{
    public const string Forward = "forward", Reverse = "reverse";

    [JsonIgnore]
    public bool IsReverse => Direction == Reverse;

    [JsonIgnore]
    public double Length
    {
        get
        {
            double sum = 0;
            for (int i = 1; i < Waypoints.Length; i++)
                sum += Math.Sqrt(Math.Pow(Waypoints[i][0] - Waypoints[i - 1][0], 2) + Math.Pow(Waypoints[i][1] - Waypoints[i - 1][1], 2));
            return sum;
        }
    }
}
