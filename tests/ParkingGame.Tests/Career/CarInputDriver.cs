using System.Numerics;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The controls through the level's driver input, as a player presses them: the throttle and brake
/// pedals, the drive/reverse toggle (only below walking pace) and the steering as the on-screen
/// wheel hands it over (−1 to 1). The driver input passes them to the vehicle in its own frame tick.
/// </summary>
public sealed class CarInputDriver(CarInput input) : IDriverControls
{
    bool throttle;

    public bool InReverse => input.ReverseGear;

    public void Throttle(bool pressed)
    {
        if (pressed == throttle) return;
        throttle = pressed;
        if (pressed) input.Throttle(); else input.ThrottleRalease();
    }

    public void Brake(bool pressed) => input.Brake(pressed);

    public void ToggleReverse()
    {
        float speed = Velocity.Length();
        if (speed > MoveDriver.WalkingPace) throw new InvalidOperationException($"the gear was toggled at {speed:0.00} m/s, above walking pace");
        // A pedal held through the toggle keeps the gear it was pressed in: lift it and press it again.
        bool held = throttle;
        Throttle(false);
        input.ToggleReverse();
        Throttle(held);
    }

    public void Steer(float value) => input.SteerInput = Math.Clamp(value, -1f, 1f);

    public void Apply() { }

    public Vector3 Velocity => input.carController?.Body.Velocity ?? Vector3.Zero;
}
