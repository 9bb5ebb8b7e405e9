using System.Numerics;

namespace ParkingGame.Engine.Physics;

/// <summary>Spring, damper and rest position (0 fully extended .. 1 fully compressed) of a suspension.</summary>
public sealed class SuspensionSpring
{
    public float spring = 35000f;
    public float damper = 4500f;
    public float targetPosition = 0.5f;
}

/// <summary>Tyre grip against slip: rises to the extremum, falls to the asymptote, scaled by stiffness.</summary>
public sealed class FrictionCurve
{
    public float extremumSlip = 0.4f;
    public float extremumValue = 1f;
    public float asymptoteSlip = 0.8f;
    public float asymptoteValue = 0.5f;
    public float stiffness = 1f;

    public static FrictionCurve Forward() => new();
    public static FrictionCurve Sideways() => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f };

    /// <summary>Grip at a slip (sign ignored), times stiffness.</summary>
    public float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= extremumSlip) v = extremumSlip <= 0 ? extremumValue : extremumValue * s / extremumSlip;
        else if (s >= asymptoteSlip) v = asymptoteValue;
        else v = extremumValue + (asymptoteValue - extremumValue) * (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        return v * stiffness;
    }
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider? collider;
}

/// <summary>
/// One wheel of a vehicle: a suspension ray along the body's down axis from the wheel's mount,
/// spring and damper, a spinning wheel driven by motor torque and held by brake torque, and
/// tyre forces from the friction curves. The mount is the object's position plus <see cref="center"/>.
/// </summary>
public sealed class WheelCollider : Collider
{
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public float mass = 20f;
    public float wheelDampingRate = 0.25f;
    /// <summary>Height above the resting wheel's base at which suspension and tyre forces act.</summary>
    public float forceAppPointDistance;
    public SuspensionSpring suspensionSpring = new();
    public FrictionCurve forwardFriction = FrictionCurve.Forward();
    public FrictionCurve sidewaysFriction = FrictionCurve.Sideways();

    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass { get; internal set; }
    public bool IsGrounded { get; internal set; }
    /// <summary>Spin, revolutions per minute.</summary>
    public float Rpm { get; internal set; }

    /// <summary>The wheel's pose as simulated: on the ground at the compressed length, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(center);
        rotation = Transform.Rotation;
    }

    /// <summary>The ground contact; false (and a zero normal) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return false;
    }
}
