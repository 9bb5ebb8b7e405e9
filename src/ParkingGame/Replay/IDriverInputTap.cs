/// <summary>
/// Sits between the level's driver input and the vehicle: a run recorder keeps what passes, a
/// re-simulation replaces it with the recorded input. Called once a frame, from the driver input's
/// frame tick, only while the input drives a vehicle.
/// </summary>
public interface IDriverInputTap
{
    void Pass(ref DriverInput input);
}
