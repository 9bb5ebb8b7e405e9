/// <summary>The unit a vehicle's top speed is given in.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}
