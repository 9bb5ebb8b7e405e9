using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>
/// The wheels of one body, once per substep, as impulses that act at once:
/// suspension from a snapshot of the body's velocity, then the tyres of all wheels solved
/// together as velocity-cancelling impulses (with the wheel spin, motor and brake in the same
/// solve), limited by the friction curves and the load.
/// </summary>
internal static class VehicleSolver
{
    /// <summary>Passes of the tyre solve over all wheels.</summary>
    const int Passes = 6;
    /// <summary>Below this contact speed the tyre blends into full static grip, so a parked vehicle stands still.</summary>
    const float StaticSpeed = 0.5f;
    /// <summary>Slip denominators never fall below this speed.</summary>
    const float MinSlipSpeed = 0.1f;

    public static void SubStep(RigidBody b, PhysicsWorld world, float h)
    {
        var jb = b.body!;
        var wheels = b.wheels;
        var p = (Vector3)jb.Position;
        var q = (Quaternion)jb.Orientation;
        var v0 = (Vector3)jb.Velocity;       // snapshot: every wheel's suspension works from it
        var w0 = (Vector3)jb.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var g = world.Gravity;
        float gLen = g.Length();
        float feed = b.useGravity && gLen > 1e-6f ? gLen * MathF.Max(0f, Vector3.Dot(up, -g / gLen)) : 0f;

        // ---- suspension ----
        foreach (var w in wheels)
        {
            float r = w.Radius, travel = w.Travel;
            var mount = p + Vector3.Transform(w.localMount, q);
            w.solve = false;
            // The ray starts a radius above the mount, so a mount sunk into the ground still finds it.
            // A loose body lighter than the load on the wheel (a cone) cannot carry it: the tyre
            // shoves it aside through the vehicle's colliders instead of standing on it. (Stood on,
            // it took tyre impulses sized for the vehicle and flew off at tens of metres a second.)
            if (!world.CastRay(mount + up * r, -up, travel + 2 * r, jb, null, b.linked, out var hit, Finite(w.SprungMass)))
            {
                w.IsGrounded = false;
                w.lastHit = default;
                w.drop = travel;
                w.groundBody = null;
                w.load = 0;
                continue;
            }
            float d = hit.Distance - r; // mount to ground
            float compression = Math.Clamp(travel + r - d, 0f, travel);
            var n = hit.Normal;
            if (Vector3.Dot(n, up) < 0) n = -n;
            var ground = hit.Collider.owner?.body;
            w.groundBody = ground is { MotionType: not MotionType.Static } ? ground : null;
            var vMount = v0 + Vector3.Cross(w0, mount - p) - GroundVelocity(w.groundBody, mount);
            float compressionSpeed = -Vector3.Dot(vMount, up);
            var s = w.suspensionSpring;
            float target = Math.Clamp(Finite(s.targetPosition), 0f, 1f) * travel;
            float force = Finite(w.SprungMass) * feed + Finite(s.spring) * (compression - target) + Finite(s.damper) * compressionSpeed;
            if (!(force > 0)) force = 0; // a spring never pulls
            w.IsGrounded = true;
            w.drop = Math.Clamp(d - r, 0f, travel);
            w.load = force;
            w.appPoint = hit.Point + up * Finite(w.forceAppPointDistance);
            w.lastHit = new WheelHit { point = hit.Point, normal = n, force = force, collider = hit.Collider };
            w.solve = true;
        }
        foreach (var w in wheels)
        {
            if (!w.solve || w.load <= 0) continue;
            var j = w.lastHit.normal * (w.load * h);
            ApplyAt(jb, j, w.appPoint);
            if (w.groundBody != null) ApplyAt(w.groundBody, -j, w.appPoint);
        }

        // ---- tyres ----
        // Gravity is integrated after this event: include it so a braked car does not creep down a slope.
        ref var data = ref jb.Data;
        var vel = (Vector3)jb.Velocity + (Vector3)data.DeltaVelocity;
        var ang = (Vector3)jb.AngularVelocity + (Vector3)data.DeltaAngularVelocity;
        float invMass = 1f / MathF.Max(jb.Mass, 1e-6f);
        // Likewise the hitch: its joint is solved after this event, starting from last substep's impulse.
        world.AddPendingHitchImpulses(b, ref vel, ref ang, invMass);
        // Slip and the static regime are judged from the motion as it is (the snapshot), not from the pending gravity.
        foreach (var w in wheels) Prepare(w, jb, p, q, v0, w0, invMass, h);
        // Start from the exact solution of the unlimited problem for all wheels at once; the passes
        // below then only enforce the grip limits and the brakes. (Passes alone converge slowly
        // here, and warm-started ones drift into opposing sideways impulses the body cannot feel.)
        DenseStart(wheels, jb, vel, ang, invMass);
        foreach (var w in wheels)
        {
            if (!w.solve) continue;
            var j = w.fDir * w.impF + w.sDir * w.impS;
            vel += j * invMass;
            ang += PhysicsWorld.MulInvInertia(jb, Vector3.Cross(w.arm, j));
        }

        // Stop early once a pass changes no impulse noticeably (the dense start is usually exact).
        float settled = 1e-6f * MathF.Max(jb.Mass, 1f) * h;
        for (int pass = 0; pass < Passes; pass++)
        {
            float change = 0;
            foreach (var w in wheels)
                if (w.solve) change = MathF.Max(change, Solve(w, jb, ref vel, ref ang, invMass));
            if (change < settled) break;
        }

        foreach (var w in wheels)
        {
            w.omega = w.spinNew;
            if (!w.solve) continue;
            var j = w.fDir * w.impF + w.sDir * w.impS;
            ApplyAt(jb, j, w.appPoint);
            if (w.groundBody != null) ApplyAt(w.groundBody, -j, w.appPoint);
            ReportSlip(w, vel, ang);
        }
    }

    /// <summary>
    /// The slip the tyre has after the solve: the new rim speed against the contact's new ground
    /// speed. (Before the solve the spin still holds this substep's whole motor kick, which the
    /// tyre's reaction mostly takes back: read there, a gentle launch looked like wheelspin.)
    /// </summary>
    static void ReportSlip(WheelCollider w, Vector3 vel, Vector3 ang)
    {
        var vc = vel + Vector3.Cross(ang, w.arm) - w.groundVel;
        float vf = Vector3.Dot(vc, w.fDir), vs = Vector3.Dot(vc, w.sDir);
        float denom = MathF.Max(MathF.Abs(vf), MinSlipSpeed);
        ref var hit = ref w.lastHit;
        hit.forwardDir = w.fDir;
        hit.sidewaysDir = w.sDir;
        hit.forwardSlip = (w.spinNew * w.Radius - vf) / denom;
        hit.sidewaysSlip = vs / denom;
    }

    static void Prepare(WheelCollider w, JBody jb, Vector3 p, Quaternion q, Vector3 vel, Vector3 ang, float invMass, float h)
    {
        float r = w.Radius;
        w.inertia = 0.5f * MathF.Max(Finite(w.mass), 0.05f) * r * r;
        float motor = Finite(w.MotorTorque);
        float brake = w.BrakeTorque;
        brake = float.IsNaN(brake) || brake <= 0 ? 0f : MathF.Min(brake, float.MaxValue); // +∞ becomes the largest finite torque
        float spin = w.omega + motor * h / w.inertia;
        spin /= 1f + MathF.Max(0f, Finite(w.wheelDampingRate)) * h / w.inertia;
        // Brake torque is only ever a bound: the handbrake holds float.MaxValue and must not reach the arithmetic.
        float rolling = MathF.Max(0f, Finite(w.rollingResistance));
        float limit = brake * h + (w.solve ? rolling * w.load * r * h : 0f);
        w.spinStart = spin;
        w.brakeLimit = limit;
        w.impF = w.impS = 0;

        if (!w.solve)
        {
            // In the air: the brake stops the spin or slows it by its limit, never reversing it.
            float momentum = spin * w.inertia;
            w.spinNew = MathF.Abs(momentum) <= limit ? 0f : spin - MathF.CopySign(limit / w.inertia, spin);
            return;
        }

        var n = w.lastHit.normal;
        float steer = Finite(w.SteerAngle) * MathUtil.Deg2Rad;
        var wheelRot = q * w.localRot;
        if (steer != 0) wheelRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer);
        var fw = Vector3.Transform(Vector3.UnitZ, wheelRot);
        var f = fw - n * Vector3.Dot(fw, n);
        if (f.LengthSquared() < 1e-8f)
        {
            w.solve = false;
            w.spinNew = spin;
            return;
        }
        f = Vector3.Normalize(f);
        var side = Vector3.Normalize(Vector3.Cross(n, f));
        w.fDir = f;
        w.sDir = side;
        w.arm = w.appPoint - p;
        w.groundVel = GroundVelocity(w.groundBody, w.appPoint);
        w.kF = EffectiveInverseMass(jb, w.arm, f, invMass);
        w.kS = EffectiveInverseMass(jb, w.arm, side, invMass);

        var vc = vel + Vector3.Cross(ang, w.arm) - w.groundVel;
        float vf = Vector3.Dot(vc, f), vs = Vector3.Dot(vc, side);
        float denom = MathF.Max(MathF.Abs(vf), MinSlipSpeed);
        // The grip follows the slip the tyre has now: the spin before this substep's motor kick,
        // most of which the tyre's reaction takes back (with the kick, a hard launch read as
        // wheelspin and dropped the grip to the curve's asymptote at once).
        float slipF = (w.omega * r - vf) / denom;
        float slipS = vs / denom;
        // A turning wheel (driven or rolling) leaves the static regime even while its contact stands:
        // rigid sideways grip on wheels steered unlike an Ackermann pair would lock a car that sets off.
        float speed = MathF.Max(MathF.Sqrt(vf * vf + vs * vs), MathF.Abs(spin) * r);
        float stat = Math.Clamp(1f - speed / StaticSpeed, 0f, 1f);
        float loadImpulse = w.load * h;
        w.limitF = Grip(w.forwardFriction, slipF, stat) * loadImpulse;
        w.limitS = Grip(w.sidewaysFriction, slipS, stat) * loadImpulse;
        // Above the static regime the tyre gives like the curve's initial slope (force per slip), solved implicitly.
        w.softF = Softness(w.forwardFriction, w.load, denom, h, stat);
        w.softS = Softness(w.sidewaysFriction, w.load, denom, h, stat);
        w.spinNew = spin;
    }

    /// <summary>One pass over one wheel; returns how much its impulses changed.</summary>
    static float Solve(WheelCollider w, JBody jb, ref Vector3 vel, ref Vector3 ang, float invMass)
    {
        float oldF = w.impF, oldS = w.impS, oldSpin = w.spinNew;
        // One row at a time, each with its own last impulse taken out and solved afresh (accumulated impulses).
        // Sideways first; forward gets what the friction ellipse leaves.
        Add(jb, ref vel, ref ang, w.sDir * -w.impS, w.arm, invMass);
        var vc = vel + Vector3.Cross(ang, w.arm) - w.groundVel;
        float ps = Math.Clamp(-Vector3.Dot(vc, w.sDir) / (w.kS + w.softS), -w.limitS, w.limitS);
        Add(jb, ref vel, ref ang, w.sDir * ps, w.arm, invMass);

        Add(jb, ref vel, ref ang, w.fDir * -w.impF, w.arm, invMass);
        vc = vel + Vector3.Cross(ang, w.arm) - w.groundVel;
        float vf = Vector3.Dot(vc, w.fDir);
        float lf = w.limitF;
        if (w.limitS > 1e-12f)
        {
            float share = ps / w.limitS;
            lf *= MathF.Sqrt(MathF.Max(0f, 1f - share * share));
        }

        float r = w.Radius, inertia = w.inertia;
        // Locked wheel: the tyre stops the contact; does the brake hold the torque that needs?
        float pLocked = Math.Clamp(-vf / (w.kF + w.softF), -lf, lf);
        float brakeNeeded = -inertia * w.spinStart + pLocked * r;
        float pf, spin;
        if (MathF.Abs(brakeNeeded) <= w.brakeLimit)
        {
            pf = pLocked;
            spin = 0f;
            w.locked = true;
        }
        else
        {
            // The brake slips at its limit; the free wheel and the tyre share the slip.
            float brake = Math.Clamp(brakeNeeded, -w.brakeLimit, w.brakeLimit);
            float spun = w.spinStart + brake / inertia;
            float slip = vf - spun * r;
            pf = Math.Clamp(-slip / (w.kF + w.softF + r * r / inertia), -lf, lf);
            spin = spun - pf * r / inertia;
            w.locked = false;
        }
        w.impF = pf;
        w.impS = ps;
        w.spinNew = spin;
        Add(jb, ref vel, ref ang, w.fDir * pf, w.arm, invMass);
        return MathF.Max(MathF.Max(MathF.Abs(pf - oldF), MathF.Abs(ps - oldS)), MathF.Abs(spin - oldSpin) * w.inertia / r);
    }

    static void Add(JBody jb, ref Vector3 vel, ref Vector3 ang, Vector3 impulse, Vector3 arm, float invMass)
    {
        vel += impulse * invMass;
        ang += PhysicsWorld.MulInvInertia(jb, Vector3.Cross(arm, impulse));
    }

    /// <summary>
    /// Solves J·M⁻¹·Jᵀ·λ = −v for the sideways and forward rows of all grounded wheels (each forward
    /// row with its wheel locked or free as in the last solve), with a tiny regularisation so the
    /// rank-deficient system (eight rows, six degrees of freedom) gets its smallest solution;
    /// the impulses are then clamped into their limits.
    /// </summary>
    static void DenseStart(List<WheelCollider> wheels, JBody jb, Vector3 vel, Vector3 ang, float invMass)
    {
        int rows = 0;
        foreach (var w in wheels) if (w.solve) rows += 2;
        if (rows == 0 || rows > 32) return;
        Span<double> a = stackalloc double[rows * rows];
        Span<double> rhs = stackalloc double[rows];
        Span<Vector3> dir = stackalloc Vector3[rows];
        Span<Vector3> arm = stackalloc Vector3[rows];
        Span<Vector3> ang1 = stackalloc Vector3[rows];
        int k = 0;
        foreach (var w in wheels)
        {
            if (!w.solve) continue;
            var vc = vel + Vector3.Cross(ang, w.arm) - w.groundVel;
            float r = w.Radius;
            // sideways row
            dir[k] = w.sDir; arm[k] = w.arm;
            rhs[k] = -Vector3.Dot(vc, w.sDir);
            a[k * rows + k] = w.softS;
            k++;
            // forward row: a free wheel also turns, a locked one holds the contact still
            dir[k] = w.fDir; arm[k] = w.arm;
            float vf = Vector3.Dot(vc, w.fDir);
            if (w.locked)
            {
                rhs[k] = -vf;
                a[k * rows + k] = w.softF;
            }
            else
            {
                float stop = MathF.Min(w.brakeLimit, MathF.Abs(w.spinStart) * w.inertia);
                float spun = w.spinStart - MathF.CopySign(stop, w.spinStart) / w.inertia;
                rhs[k] = -(vf - spun * r);
                a[k * rows + k] = w.softF + r * r / w.inertia;
            }
            k++;
        }
        for (int i = 0; i < rows; i++) ang1[i] = PhysicsWorld.MulInvInertia(jb, Vector3.Cross(arm[i], dir[i]));
        double trace = 0;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j <= i; j++)
            {
                double v = invMass * Vector3.Dot(dir[i], dir[j]) + Vector3.Dot(Vector3.Cross(arm[i], dir[i]), ang1[j]);
                a[i * rows + j] += v;
                if (j != i) a[j * rows + i] += v;
                else trace += a[i * rows + i];
            }
        double eps = 1e-7 * trace / rows + 1e-12;
        for (int i = 0; i < rows; i++) a[i * rows + i] += eps;
        if (!Cholesky(a, rows)) return;
        CholeskySolve(a, rows, rhs);
        k = 0;
        foreach (var w in wheels)
        {
            if (!w.solve) continue;
            float ps = (float)rhs[k++], pf = (float)rhs[k++];
            if (!float.IsFinite(ps) || !float.IsFinite(pf)) { w.impS = w.impF = 0; continue; }
            w.impS = Math.Clamp(ps, -w.limitS, w.limitS);
            w.impF = Math.Clamp(pf, -w.limitF, w.limitF);
        }
    }

    static bool Cholesky(Span<double> a, int n)
    {
        for (int j = 0; j < n; j++)
        {
            double d = a[j * n + j];
            for (int k = 0; k < j; k++) d -= a[j * n + k] * a[j * n + k];
            if (!(d > 0)) return false;
            d = Math.Sqrt(d);
            a[j * n + j] = d;
            for (int i = j + 1; i < n; i++)
            {
                double s = a[i * n + j];
                for (int k = 0; k < j; k++) s -= a[i * n + k] * a[j * n + k];
                a[i * n + j] = s / d;
            }
        }
        return true;
    }

    static void CholeskySolve(ReadOnlySpan<double> l, int n, Span<double> b)
    {
        for (int i = 0; i < n; i++)
        {
            double s = b[i];
            for (int k = 0; k < i; k++) s -= l[i * n + k] * b[k];
            b[i] = s / l[i * n + i];
        }
        for (int i = n - 1; i >= 0; i--)
        {
            double s = b[i];
            for (int k = i + 1; k < n; k++) s -= l[k * n + i] * b[k];
            b[i] = s / l[i * n + i];
        }
    }

    /// <summary>Curve value for the impulse limit: the extremum up to its slip, then the falling curve; at least full grip when slow.</summary>
    static float Grip(FrictionCurve c, float slip, float stat)
    {
        float s = MathF.Abs(slip);
        float v = s <= c.extremumSlip ? c.extremumValue * c.stiffness : c.Evaluate(s);
        if (!float.IsFinite(v) || v < 0) v = 0;
        float full = MathF.Max(v, MathF.Max(0f, Finite(c.stiffness)));
        return v + (full - v) * stat;
    }

    /// <summary>Inverse of the tyre's slope (force per slip speed) times the substep, fading to rigid in the static regime.</summary>
    static float Softness(FrictionCurve c, float load, float slipDenominator, float h, float stat)
    {
        if (stat >= 1f) return 0f;
        float slope = c.extremumSlip > 1e-4f ? c.extremumValue / c.extremumSlip : 1e4f;
        float damping = load * Finite(slope * c.stiffness) / slipDenominator * h; // N·s per m/s, per substep
        float soft = damping > 1e-9f ? 1f / damping : 1e9f;
        return MathF.Min(soft * (1f - stat), 1e9f);
    }

    static float EffectiveInverseMass(JBody jb, Vector3 arm, Vector3 dir, float invMass)
    {
        var rxd = Vector3.Cross(arm, dir);
        return invMass + Vector3.Dot(rxd, PhysicsWorld.MulInvInertia(jb, rxd));
    }

    static Vector3 GroundVelocity(JBody? ground, Vector3 point) =>
        ground == null ? Vector3.Zero : (Vector3)ground.Velocity + Vector3.Cross(ground.AngularVelocity, point - (Vector3)ground.Position);

    static void ApplyAt(JBody body, Vector3 impulse, Vector3 point)
    {
        if (body.MotionType != MotionType.Dynamic || !float.IsFinite(impulse.X + impulse.Y + impulse.Z)) return;
        JVector j = impulse, at = point;
        body.ApplyImpulse(j, at, true);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
