using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// One obstacle of a layout: a "cone", a "parked-car", a "wall" (with its length along its
/// yaw, its thickness and its height in <see cref="Size"/>: width, height, length), a "trailer" (a parked one)
/// or a "ramp": a hump driven over, rising along its yaw and falling again (<see cref="Size"/>: width, rise,
/// the length of each slope and of the flat top between them); a ramp is ground, not an obstacle to touch.
/// </summary>
public sealed record ObstaclePlace(string Kind, double X, double Z, double Yaw, double[]? Size = null)
{
    public const string Cone = "cone", ParkedCar = "parked-car", Wall = "wall", Trailer = "trailer", Ramp = "ramp";

    /// <summary>The footprint: width across and length along the yaw.</summary>
    [JsonIgnore]
    public (double Width, double Length) Footprint => Kind switch
    {
        Cone => (0.38, 0.38),
        ParkedCar => (1.8, 4.3),
        Trailer => (2.5, 10.0),
        Wall => (Size![0], Size[2]),
        Ramp => (Size![0], 2 * Size[2] + Size[3]),
        _ => throw new ArgumentException($"unknown obstacle kind '{Kind}'"),
    };
}
