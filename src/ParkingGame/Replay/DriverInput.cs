/// <summary>What the driver input hands the vehicle's <see cref="CarController.Move"/> in one frame, as it hands it over.</summary>
public record struct DriverInput(float Steering, float Throttle, float Brake, float HandBrake, bool Reverse);
