using System.Numerics;
using ParkingGame.ContentTool.Levels;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Drives a reference route leg by leg through the player's controls. Steering is pure pursuit
/// from the leading axle: the front axle forward, the rear axle in reverse; a rig in reverse
/// aims its trailer's axle down the path and turns the tractor so the hitch takes the angle
/// that bends the trailer onto it, never more than <see cref="HitchLimit"/>. Speed is held with
/// the throttle and the brake pedal, slowing to stop at each leg's end; the gear is toggled at a
/// standstill. After the last leg it holds the brake.
/// </summary>
public sealed class RouteFollower
{
    /// <summary>The largest hitch angle the follower asks for, radians.</summary>
    public static readonly float HitchLimit = 28f * MathF.PI / 180f;

    /// <summary>How hard the tractor's steering pulls the hitch to the angle asked for, per radian of error.</summary>
    const float HitchGain = 4f;
    /// <summary>The trailer's look-ahead, in trailer lengths.</summary>
    const float TrailerLook = 1.5f;

    readonly RoutePath[] legs;
    readonly IDriverControls driver;
    int leg, hint, leadHint;
    bool stopping;

    public RouteFollower(IEnumerable<RouteSegment> route, IDriverControls driver)
    {
        legs = route.Select(r => new RoutePath(r)).ToArray();
        this.driver = driver;
    }

    /// <summary>True once the last leg's end is reached; the brake is then held.</summary>
    public bool Arrived { get; private set; }

    public int Leg => leg;

    /// <summary>The largest hitch angle seen while driving, radians.</summary>
    public float MaxHitchAngle { get; private set; }

    public void Frame(VehicleProbe v)
    {
        MaxHitchAngle = MathF.Max(MaxHitchAngle, MathF.Abs(v.HitchAngle));
        var path = legs[leg];
        if (driver.InReverse != path.Reverse)
        {
            Hold();
            if (MathF.Abs(v.Speed) < 0.1f) driver.ToggleReverse();
            return;
        }
        float s = path.Project(v.Centre, ref hint);
        float remaining = path.Length - s;
        float speed = path.Reverse ? -v.Speed : v.Speed;
        if (stopping || remaining < 0.08f)
        {
            stopping = true;
            Hold();
            driver.Steer(0);
            if (MathF.Abs(v.Speed) < 0.05f && leg + 1 < legs.Length)
            {
                leg++;
                hint = leadHint = 0;
                stopping = false;
            }
            else if (leg + 1 == legs.Length) Arrived = MathF.Abs(v.Speed) < 0.05f;
            return;
        }

        driver.Steer(Steering(v, path));

        float decel = v.HasTrailer || v.Wheelbase > 4.5f ? 0.45f : 0.7f;
        float wanted = MathF.Min(path.Speed, MathF.Sqrt(2 * decel * MathF.Max(0, remaining - 0.05f)) + 0.05f);
        if (speed > wanted + 0.3f)
        {
            driver.Throttle(false);
            driver.Brake(true);
        }
        else if (speed < wanted - 0.1f)
        {
            driver.Brake(false);
            driver.Throttle(true);
        }
        else
        {
            driver.Brake(false);
            driver.Throttle(false);
        }
    }

    /// <summary>How far the target lies off the way backwards, radians: positive to the vehicle's right (its driver's right, facing forward).</summary>
    static float Aside(Vector2 backwards, Vector2 toTarget) => -VehicleProbe.SignedAngle(backwards, toTarget);

    void Hold()
    {
        driver.Throttle(false);
        driver.Brake(true);
    }

    float Steering(VehicleProbe v, RoutePath path)
    {
        float maxSteer = v.MaxSteerDegrees * MathF.PI / 180f;
        if (!path.Reverse)
        {
            // The front wheels are pointed at a point down the path ahead of the front axle.
            var lead = v.FrontAxle;
            float look = MathF.Max(2.5f, 0.8f * v.Wheelbase);
            var target = path.At(path.Project(lead, ref leadHint) + look);
            float alpha = VehicleProbe.SignedAngle(v.Heading, target - lead);
            return Math.Clamp(alpha / maxSteer, -1f, 1f);
        }
        if (!v.HasTrailer)
        {
            // Backwards the rear axle leads: steering right takes it to the right.
            var lead = v.RearAxle;
            float look = MathF.Max(3f, 1.2f * v.Wheelbase);
            var target = path.At(path.Project(lead, ref leadHint) + look);
            float alpha = Aside(-v.Heading, target - lead);
            float delta = MathF.Atan(2 * v.Wheelbase * MathF.Sin(alpha) / look);
            return Math.Clamp(delta / maxSteer, -1f, 1f);
        }
        {
            // The trailer's axle leads: the curvature that takes it to the target asks for a hitch
            // angle, and the tractor's steering holds the hitch there.
            var lead = v.TrailerAxle;
            float look = MathF.Max(6f, TrailerLook * v.TrailerLength);
            var target = path.At(path.Project(lead, ref leadHint) + look);
            float alpha = Aside(-v.TrailerHeading, target - lead);
            float curvature = 2 * MathF.Sin(alpha) / look;
            float wantedHitch = Math.Clamp(MathF.Atan(curvature * v.TrailerLength), -HitchLimit, HitchLimit);
            float hitch = v.HitchAngle;
            float delta = MathF.Atan(v.Wheelbase * (MathF.Sin(hitch) + HitchGain * (hitch - wantedHitch)) / v.TrailerLength);
            return Math.Clamp(delta / maxSteer, -1f, 1f);
        }
    }
}
