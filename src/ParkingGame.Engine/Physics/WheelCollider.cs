using System.Numerics;
using Jitter2.Collision.Shapes;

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
    /// <summary>Rolling resistance of the tyre: a brake torque of this share of the load times the radius.</summary>
    public float rollingResistance = 0.015f;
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

    /// <summary>Spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity => omega;

    /// <summary>How far the suspension is compressed, 0 (fully extended) to 1 (fully compressed).</summary>
    public float Compression => suspensionDistance > 1e-6f && IsGrounded ? Math.Clamp(1f - drop / suspensionDistance, 0f, 1f) : 0f;

    // ---- simulation state ----
    internal Vector3 localMount;          // mount relative to the centre of mass, body axes
    internal Quaternion localRot = Quaternion.Identity; // wheel rotation in body axes
    internal int mountVersion;            // this transform's version less the body's when the mount was taken
    internal Vector3 mountCenter;
    internal float omega, spinAngle;
    internal float drop;                  // wheel centre below the mount
    internal WheelHit lastHit;

    // per substep, for the tyre solve
    internal Vector3 appPoint, arm, fDir, sDir, groundVel;
    internal float load, kF, kS, limitF, limitS, softF, softS, spinStart, inertia, brakeLimit, impF, impS, spinNew;
    internal Jitter2.Dynamics.RigidBody? groundBody;
    internal bool solve, locked;

    internal override (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale) =>
        throw new InvalidOperationException("a wheel casts a ray and has no shape");

    internal float Radius => float.IsFinite(radius) && radius > 1e-3f ? radius : 1e-3f;
    internal float Travel => float.IsFinite(suspensionDistance) && suspensionDistance > 0 ? suspensionDistance : 0f;

    /// <summary>The wheel's pose as simulated: on the ground at the compressed length, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var up = (owner?.Transform ?? Transform).Up;
        float d = IsGrounded ? drop : Travel;
        position = Transform.TransformPoint(center) - up * d;
        float steer = float.IsFinite(SteerAngle) ? SteerAngle * MathUtil.Deg2Rad : 0f;
        rotation = Quaternion.Normalize(Transform.Rotation *
                                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer) *
                                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle));
    }

    /// <summary>The ground contact; false (and a zero normal) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = IsGrounded ? lastHit : default;
        return IsGrounded;
    }

    internal void ResetContact()
    {
        IsGrounded = false;
        lastHit = default;
        drop = Travel;
        solve = locked = false;
        impF = impS = 0;
        groundBody = null;
    }

    internal void StopSpin()
    {
        omega = 0;
        Rpm = 0;
    }

    internal void AfterStep(float dt)
    {
        spinAngle += omega * dt;
        if (spinAngle > MathF.Tau || spinAngle < -MathF.Tau) spinAngle %= MathF.Tau;
        Rpm = omega * 60f / MathF.Tau;
    }

    /// <summary>
    /// Takes each wheel's mount from the transforms and shares the body's mass among its wheels,
    /// noting what they were worked out from, so they are worked out again only after a change.
    /// </summary>
    internal static void UpdateMounts(RigidBody b, PhysicsWorld world)
    {
        var com = b.WorldCenterOfMass;
        var inv = Quaternion.Inverse(b.Transform.Rotation);
        int bodyVersion = b.Transform.Version;
        foreach (var w in b.wheels)
        {
            w.localMount = Vector3.Transform(w.Transform.TransformPoint(w.center) - com, inv);
            w.localRot = Quaternion.Normalize(inv * w.Transform.Rotation);
            w.mountVersion = w.Transform.Version - bodyVersion;
            w.mountCenter = w.center;
        }
        ShareMass(b, world.HitchSupports(b, com, inv), world.HitchLoads(b, com, inv));
        world.RecordHitchMounts(b, bodyVersion);
        b.mountsDirty = false;
        b.sharedMass = b.mass;
        b.mountScale = b.Transform.LossyScale;
    }

    /// <summary>
    /// Sprung masses from the wheel positions around the centre of mass: the shares closest to
    /// equal whose weights balance about the centre of mass. A hitch that carries part of a
    /// trailer counts as one more support of the trailer; that share rests on the truck, whose
    /// wheels carry it as a load at the hitch point.
    /// </summary>
    internal static void ShareMass(RigidBody b, List<(Vector3 Point, HitchJoint Hitch)>? supports, List<(Vector3 Point, float Mass)>? loads)
    {
        var wheels = b.wheels;
        int nw = wheels.Count;
        int n = nw + (supports?.Count ?? 0);
        float m = float.IsFinite(b.mass) && b.mass > 0 ? b.mass : 0f;
        if (nw == 0) return;
        // What the supports carry: the body's own mass plus the loads resting on it, balanced about its centre.
        float carried = m, momentX = 0, momentZ = 0;
        if (loads != null)
            foreach (var (point, mass) in loads)
            {
                if (!(mass > 0) || !float.IsFinite(mass)) continue;
                carried += mass;
                momentX += mass * point.X;
                momentZ += mass * point.Z;
            }
        Span<float> xs = n <= 16 ? stackalloc float[n] : new float[n];
        Span<float> zs = n <= 16 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = i < nw ? wheels[i].localMount : supports![i - nw].Point;
            xs[i] = p.X;
            zs[i] = p.Z;
        }
        float baseShare = carried / n;
        Span<float> shares = n <= 16 ? stackalloc float[n] : new float[n];
        if (!SolveBalanced(xs, zs, baseShare, momentX, momentZ, shares))
            for (int i = 0; i < n; i++) shares[i] = baseShare;
        float total = 0;
        for (int i = 0; i < n; i++) total += shares[i] = MathF.Max(0, shares[i]);
        float scale = total > 1e-9f ? carried / total : 0;
        for (int i = 0; i < nw; i++) wheels[i].SprungMass = total > 1e-9f ? shares[i] * scale : baseShare;
        for (int i = nw; i < n; i++) supports![i - nw].Hitch.load = total > 1e-9f ? shares[i] * scale : baseShare;
    }

    /// <summary>
    /// m_i = base + a + bx·x_i + bz·z_i with Σm = n·base, Σm·x = momentX, Σm·z = momentZ
    /// (the least change from equal shares that balances the moments).
    /// </summary>
    static bool SolveBalanced(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, float baseShare, float momentX, float momentZ, Span<float> shares)
    {
        int n = xs.Length;
        double sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            sx += xs[i]; sz += zs[i];
            sxx += xs[i] * xs[i]; sxz += xs[i] * zs[i]; szz += zs[i] * zs[i];
        }
        // [n sx sz; sx sxx sxz; sz sxz szz] [a bx bz] = [0, momentX - base·sx, momentZ - base·sz]
        double a11 = n, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        double r1 = 0, r2 = momentX - baseShare * sx, r3 = momentZ - baseShare * sz;
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        double scale = Math.Max(1e-9, n * (sxx + szz) * (sxx + szz));
        if (Math.Abs(det) < 1e-9 * scale) return false;
        double da = r1 * (a22 * a33 - a23 * a23) - a12 * (r2 * a33 - a23 * r3) + a13 * (r2 * a23 - a22 * r3);
        double dbx = a11 * (r2 * a33 - a23 * r3) - r1 * (a12 * a33 - a23 * a13) + a13 * (a12 * r3 - r2 * a13);
        double dbz = a11 * (a22 * r3 - r2 * a23) - a12 * (a12 * r3 - r2 * a13) + r1 * (a12 * a23 - a22 * a13);
        double ca = da / det, cx = dbx / det, cz = dbz / det;
        for (int i = 0; i < n; i++) shares[i] = (float)(baseShare + ca + cx * xs[i] + cz * zs[i]);
        for (int i = 0; i < n; i++) if (!float.IsFinite(shares[i])) return false;
        return true;
    }
}
