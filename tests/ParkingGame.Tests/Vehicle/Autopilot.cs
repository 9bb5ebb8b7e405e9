using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>
/// Closed-loop driving for tests: steers at a target point and holds a speed that lets the
/// handbrake stop the vehicle there, forwards or in reverse, through the driver's Move inputs only.
/// </summary>
public static class Autopilot
{
    public readonly record struct Inputs(float Steer, float Accel, float Footbrake, float Handbrake);

    /// <summary>The inputs for this frame towards <paramref name="target"/>; Done once stopped there.</summary>
    public static Inputs Towards(Transform t, RigidBody body, Vector3 target, bool reverse, out bool done,
        float cruise = 3f, float braking = 1.0f)
    {
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Normalize(new Vector3(fwd.Z, 0, -fwd.X));
        var to = target - t.Position;
        to.Y = 0;
        float along = Vector3.Dot(to, fwd), lateral = Vector3.Dot(to, right);
        float dir = reverse ? -1 : 1;
        float remaining = along * dir;
        float speed = Vector3.Dot(body.Velocity, fwd) * dir;

        // Forwards and backwards alike, steering right moves the leading end to the right.
        float aim = MathF.Atan2(lateral, MathF.Max(MathF.Abs(remaining), 1.5f)) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(aim / 20f, -1f, 1f);

        done = remaining < 0.15f && MathF.Abs(speed) < 0.3f;
        if (remaining < 0.15f) return new Inputs(0, 0, 0, 1);
        float wanted = MathF.Min(cruise, MathF.Sqrt(2f * braking * MathF.Max(0f, remaining - 0.1f)));
        if (speed > wanted + 0.25f) return new Inputs(steer, 0, 0, 1);
        if (speed < wanted - 0.25f) return reverse ? new Inputs(steer, 0, -1, 0) : new Inputs(steer, 1, 0, 0);
        return new Inputs(steer, 0, 0, 0);
    }

    public static void Apply(CarController car, Inputs i) => car.Move(i.Steer, i.Accel, i.Footbrake, i.Handbrake, i.Footbrake < 0);
}
