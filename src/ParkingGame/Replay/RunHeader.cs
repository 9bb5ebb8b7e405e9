/// <summary>
/// What a run began with: the build and the content it ran on (<see cref="BuildIdentity"/>,
/// <see cref="ParkingGame.Engine.Content.ContentIdentity"/>),
/// the level scene and the level in it, the class and the vehicle with its paint and rims, and the
/// game clock and physics ticks at the start (the tick phase and the clock's rounding carry on
/// from the frames before the level).
/// </summary>
public sealed record RunHeader(
    byte[] BuildIdentity,
    byte[] ContentIdentity,
    string Scene,
    VehicleType VehicleClass,
    int Level,
    int Vehicle,
    int Paint,
    int Rims,
    double StartTime,
    long StartPhysicsTick)
{
    public bool Equals(RunHeader? other) => other is not null && BuildIdentity.AsSpan().SequenceEqual(other.BuildIdentity)
        && ContentIdentity.AsSpan().SequenceEqual(other.ContentIdentity)
        && Scene == other.Scene && VehicleClass == other.VehicleClass && Level == other.Level && Vehicle == other.Vehicle
        && Paint == other.Paint && Rims == other.Rims && StartTime.Equals(other.StartTime) && StartPhysicsTick == other.StartPhysicsTick;

    public override int GetHashCode() => HashCode.Combine(Scene, VehicleClass, Level, Vehicle, Paint, Rims, StartTime, StartPhysicsTick);
}
