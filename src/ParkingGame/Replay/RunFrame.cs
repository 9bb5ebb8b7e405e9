/// <summary>
/// One recorded frame: the game time it added (as the engine added it), whether the driver input
/// drove the vehicle in it and with what, and the camera slot the viewer had chosen.
/// </summary>
public record struct RunFrame(double Duration, bool Driven, DriverInput Input, byte Camera);
