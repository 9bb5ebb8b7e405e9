using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// What every vehicle of a class has in common, for placing spots and sensors: the length and
/// width band (the smallest and the largest vehicle), how far the end colliders sit inside the
/// ends, how high the sensors reach, where the vehicle's centre (half-way between its end
/// colliders) lies ahead of the template's origin, and the turn radius routes are planned with.
/// <see cref="Vehicles"/> are the class's vehicle templates in garage order: extend the class here.
/// </summary>
public sealed record VehicleBand(
    string Class,
    double MinLength, double MaxLength,
    double MinWidth, double MaxWidth,
    double EndInset,
    double SensorHeight,
    double CentreAhead,
    double TurnRadius,
    string[] Vehicles)
{
    public static readonly VehicleBand Car = new("Car", 4.0, 4.4, 1.75, 1.9, 0.1, 1.5, 0, 7.5, [.. Garage("cars/car", 5)]);
    public static readonly VehicleBand Bus = new("Bus", 10.6, 11.6, 2.5, 2.5, 0.1, 3.4, 0, 16, [.. Garage("buses/bus", 3)]);
    public static readonly VehicleBand Truck = new("Truck", 12.9, 13.7, 2.5, 2.5, 0.1, 3.6, -3.65, 18, [.. Garage("trucks/truck", 3)]);

    public static IReadOnlyList<VehicleBand> All => [Car, Bus, Truck];

    /// <summary>The garage's vehicles of a class: "vehicles/cars/car-0" and on, in garage order.</summary>
    static IEnumerable<string> Garage(string prefix, int count) => Enumerable.Range(0, count).Select(i => $"vehicles/{prefix}-{i}");

    /// <summary>"car", "bus", "truck": the class's name in file names.</summary>
    [JsonIgnore]
    public string FileName => Class.ToLowerInvariant();
}
