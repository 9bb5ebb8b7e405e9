/// <summary>
/// The vehicle classes; each has its own garage, levels and preference keys. A class described
/// in content (content/classes/) that the enumeration does not name carries a number from 3.
/// </summary>
[ParkingGame.Engine.Content.OpenEnum]
public enum VehicleType
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}
