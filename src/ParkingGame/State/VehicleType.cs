/// <summary>The vehicle classes; each has its own garage, levels and preference keys.</summary>
public enum VehicleType
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}
