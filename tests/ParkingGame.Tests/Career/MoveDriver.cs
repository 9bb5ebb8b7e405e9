using System.Numerics;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The controls as the driver input passes them on: once a frame, <c>Move</c> with the steering,
/// the throttle (1 in drive), −1 as the footbrake while the throttle is held in reverse, and
/// the brake pedal as the handbrake.
/// </summary>
public sealed class MoveDriver(CarController car) : IDriverControls
{
    /// <summary>A player toggles the gear at a standstill or at walking pace at most (m/s).</summary>
    public const float WalkingPace = 1.4f;

    bool throttle, brake;
    float steer;

    public bool InReverse { get; private set; }

    public void Throttle(bool pressed) => throttle = pressed;

    public void Brake(bool pressed) => brake = pressed;

    public void ToggleReverse()
    {
        float speed = car.Body.Velocity.Length();
        if (speed > WalkingPace) throw new InvalidOperationException($"the gear was toggled at {speed:0.00} m/s, above walking pace");
        InReverse = !InReverse;
    }

    public void Steer(float value) => steer = Math.Clamp(value, -1f, 1f);

    public void Apply() => car.Move(steer, throttle && !InReverse ? 1 : 0, throttle && InReverse ? -1 : 0, brake ? 1 : 0, throttle && InReverse);

    public Vector3 Velocity => car.Body.Velocity;
}
