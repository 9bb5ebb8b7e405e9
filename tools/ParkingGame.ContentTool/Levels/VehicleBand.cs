using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// What every vehicle of a class has in common, for placing spots and sensors: the length and
/// width band (the smallest and the largest vehicle), how far the end colliders sit inside the
/// ends, how high the sensors reach, where the vehicle's centre (half-way between its end
/// colliders) lies ahead of the template's origin, and the turn radius routes are planned with.
/// <see cref="Vehicles"/> are the class's vehicle templates in garage order. Read from the class's
/// file (<see cref="Classes.VehicleClass.SizeBand"/>). A class that tows gives its extreme
/// <see cref="Rigs"/> (the trailer's axle furthest back, its tail furthest out beyond it): its room
/// along the way is measured with the trailers as the hitch swings them.
/// </summary>
public sealed record VehicleBand(
    string Class,
    double MinLength, double MaxLength,
    double MinWidth, double MaxWidth,
    double EndInset,
    double SensorHeight,
    double CentreAhead,
    double TurnRadius,
    string[] Vehicles,
    RigSweep.Rig[]? Rigs = null)
{
    /// <summary>"car", "bus", "truck": the class's name in file names.</summary>
    [JsonIgnore]
    public string FileName => Class.ToLowerInvariant();
}
