using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>
/// Watches the narrow phase: pairs with a trigger are recorded as overlaps and dropped (no
/// contact, no response); other pairs are tracked per pair of bodies to report the first real
/// touch. After each step the overlaps are compared with the last step's to report enter, stay
/// and exit; reports go out in an order fixed by the components' creation order.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld owner) : INarrowPhaseFilter
{
    /// <summary>A pair counts as touching from this penetration on (negative: a speculative contact).</summary>
    const float TouchPenetration = -0.001f;
    /// <summary>A touching pair parts only when this far apart, so a sliding contact does not flicker.</summary>
    const float PartSeparation = -0.02f;
    /// <summary>
    /// Steps (a second at 50 a second) a touching pair must stay apart before it has parted: a knocked
    /// cone lying against a vehicle leaves and re-enters the narrow phase as both rock, and each
    /// return read as a new collision.
    /// </summary>
    const int PartSteps = 50;

    readonly TriangleEdgeCollisionFilter inner = new();
    readonly Dictionary<(int, int), TriggerPair> triggers = new();
    readonly HashSet<(int, int)> triggersSeen = new();
    readonly Dictionary<(int, int), ContactPair> pairs = new();
    readonly Dictionary<(int, int), Sighting> sightings = new();
    readonly List<Report> queue = new();
    readonly List<(int, int)> scratch = new();
    readonly List<Report> stepReports = new();
    bool flushing;

    sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b; // A created first
    }

    sealed class ContactPair
    {
        public bool Touching;
        public int ApartSteps; // steps in a row the touching pair has been apart
        public JBody? BodyA, BodyB;
        public Vector3 ApproachVelocity; // B's velocity minus A's at the contact, the fastest closing seen
        public float ApproachSpeed;
    }

    struct Sighting
    {
        public float MaxPenetration;
        public Collider A, B; // the representative shape pair: the earliest created colliders that touch
        public JBody BodyA, BodyB;
        public Vector3 Point, Normal, RelativeVelocity; // normal from A to B, velocity of B minus A
        public bool Real;
    }

    enum Kind { Exit, Enter, Stay, Collision }

    readonly record struct Report(Kind Kind, Collider A, Collider B, long KeyA, long KeyB, RigidBody? BodyA, RigidBody? BodyB,
        Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);
    static int BodyKey(Collider c) => c.owner?.id ?? c.id;

    // ---- inside the step (single-threaded) ----

    public void BeginStep()
    {
        triggersSeen.Clear();
        sightings.Clear();
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var map = owner.shapeOwners;
        if (!map.TryGetValue(shapeA, out var ca) || !map.TryGetValue(shapeB, out var cb))
            return inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        if (ca.isTrigger || cb.isTrigger)
        {
            if (penetration >= 0) triggersSeen.Add(Key(ca.id, cb.id));
            return false;
        }
        if (!inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;

        // Keep the pair in the creation order of the colliders, flipping the normal with it.
        var n = (Vector3)normal;
        Vector3 pa = pointA, pb = pointB;
        JBody ba = shapeA.RigidBody, bb = shapeB.RigidBody;
        if (ca.orderKey > cb.orderKey)
        {
            (ca, cb) = (cb, ca);
            (pa, pb) = (pb, pa);
            (ba, bb) = (bb, ba);
            n = -n;
        }
        var point = (pa + pb) * 0.5f;
        var rel = PointVelocity(bb, point) - PointVelocity(ba, point);
        var key = Key(BodyKey(ca), BodyKey(cb));
        bool real = penetration >= TouchPenetration;
        if (!sightings.TryGetValue(key, out var s))
        {
            s = new Sighting { MaxPenetration = penetration, A = ca, B = cb, BodyA = ba, BodyB = bb, Point = point, Normal = n, RelativeVelocity = rel, Real = real };
        }
        else
        {
            s.MaxPenetration = MathF.Max(s.MaxPenetration, penetration);
            bool better = real && (!s.Real || ca.orderKey < s.A.orderKey || ca.orderKey == s.A.orderKey && cb.orderKey < s.B.orderKey);
            if (better)
            {
                s.A = ca; s.B = cb; s.Point = point; s.Normal = n; s.RelativeVelocity = rel; s.Real = true;
            }
        }
        sightings[key] = s;
        return true;
    }

    static Vector3 PointVelocity(JBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    /// <summary>False while no body of the pair is an awake dynamic one: the engine skips such pairs, so they keep their state.</summary>
    static bool Tested(JBody? a, JBody? b) =>
        a is { MotionType: MotionType.Dynamic, IsActive: true } || b is { MotionType: MotionType.Dynamic, IsActive: true };

    static JBody? BodyOf(Collider c) => c.owner?.body ?? c.staticBody;

    // ---- after the step ----

    public void EndStep()
    {
        // Triggers: exits, then enters, then stays (every tick for every overlap).
        scratch.Clear();
        foreach (var (key, pair) in triggers)
        {
            if (triggersSeen.Contains(key)) continue;
            if (!Tested(BodyOf(pair.A), BodyOf(pair.B)) && BoundsOverlap(pair.A, pair.B)) { triggersSeen.Add(key); continue; }
            scratch.Add(key);
        }
        var reports = stepReports;
        reports.Clear();
        foreach (var key in scratch)
        {
            var pair = triggers[key];
            triggers.Remove(key);
            reports.Add(TriggerReport(Kind.Exit, pair));
        }
        var colliders = owner.Colliders;
        foreach (var key in triggersSeen)
        {
            if (triggers.ContainsKey(key)) continue;
            var a = FindCollider(colliders, key.Item1);
            var b = FindCollider(colliders, key.Item2);
            if (a == null || b == null) continue;
            if (a.orderKey > b.orderKey) (a, b) = (b, a);
            var pair = new TriggerPair(a, b);
            triggers[key] = pair;
            reports.Add(TriggerReport(Kind.Enter, pair));
        }
        foreach (var pair in triggers.Values) reports.Add(TriggerReport(Kind.Stay, pair));

        // Collisions: the first real touch of a pair of bodies.
        foreach (var (key, s) in sightings)
        {
            if (!pairs.TryGetValue(key, out var p)) pairs[key] = p = new ContactPair();
            p.BodyA = s.BodyA;
            p.BodyB = s.BodyB;
            float closing = -Vector3.Dot(s.RelativeVelocity, s.Normal); // B moving against the normal closes
            if (closing > p.ApproachSpeed) { p.ApproachSpeed = closing; p.ApproachVelocity = s.RelativeVelocity; }
            if (!p.Touching && s.Real)
            {
                p.Touching = true;
                p.ApartSteps = 0;
                var rel = p.ApproachSpeed > closing ? p.ApproachVelocity : s.RelativeVelocity;
                reports.Add(new Report(Kind.Collision, s.A, s.B, s.A.orderKey, s.B.orderKey, s.A.owner, s.B.owner, s.Point, s.Normal, rel));
            }
            else if (p.Touching && s.MaxPenetration < PartSeparation) Apart(p);
            else if (p.Touching) p.ApartSteps = 0;
            if (p.Touching) p.ApproachSpeed = 0;
        }
        scratch.Clear();
        foreach (var (key, p) in pairs)
        {
            if (sightings.ContainsKey(key)) continue;
            bool bodiesLeft = p.BodyA is not { IsValid: true } || p.BodyB is not { IsValid: true };
            if (p.Touching && !bodiesLeft && !Tested(p.BodyA, p.BodyB)) continue; // both asleep: still touching
            // Out of the narrow phase: a touching pair still counts as one contact for a moment.
            if (p.Touching && !bodiesLeft && !Apart(p)) continue;
            scratch.Add(key);
        }
        foreach (var key in scratch) pairs.Remove(key);

        reports.Sort(CompareReports);
        queue.AddRange(reports);
        reports.Clear();
        Flush();
    }

    /// <summary>Counts one more step apart; true once the pair has parted.</summary>
    static bool Apart(ContactPair p)
    {
        if (++p.ApartSteps < PartSteps) return false;
        p.Touching = false;
        return true;
    }

    static int CompareReports(Report x, Report y)
    {
        int c = x.Kind.CompareTo(y.Kind);
        if (c != 0) return c;
        c = x.KeyA.CompareTo(y.KeyA);
        return c != 0 ? c : x.KeyB.CompareTo(y.KeyB);
    }

    static Report TriggerReport(Kind kind, TriggerPair p) =>
        new(kind, p.A, p.B, p.A.orderKey, p.B.orderKey, p.A.owner, p.B.owner, default, default, default);

    static Collider? FindCollider(IReadOnlyList<Collider> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id) return list[i];
        return null;
    }

    static bool BoundsOverlap(Collider a, Collider b)
    {
        if (a.shape == null || b.shape == null) return false;
        var x = a.shape.WorldBoundingBox;
        var y = b.shape.WorldBoundingBox;
        return x.Min.X <= y.Max.X && y.Min.X <= x.Max.X && x.Min.Y <= y.Max.Y && y.Min.Y <= x.Max.Y && x.Min.Z <= y.Max.Z && y.Min.Z <= x.Max.Z;
    }

    // ---- removals (from the components' disable steps) ----

    /// <summary>A collider leaves the world: exit reports for every trigger pair it was part of.</summary>
    public void RemoveCollider(Collider c)
    {
        scratch.Clear();
        foreach (var (key, pair) in triggers)
            if (pair.A == c || pair.B == c) scratch.Add(key);
        if (scratch.Count == 0) return;
        var reports = new List<Report>();
        foreach (var key in scratch)
        {
            var pair = triggers[key];
            triggers.Remove(key);
            reports.Add(TriggerReport(Kind.Exit, pair));
        }
        reports.Sort(CompareReports);
        queue.AddRange(reports);
        Flush();
    }

    /// <summary>Forgets the contact state of a body (or a static collider) that left the world.</summary>
    public void ForgetKey(int id)
    {
        scratch.Clear();
        foreach (var key in pairs.Keys)
            if (key.Item1 == id || key.Item2 == id) scratch.Add(key);
        foreach (var key in scratch) pairs.Remove(key);
    }

    public void Clear()
    {
        triggers.Clear();
        triggersSeen.Clear();
        pairs.Clear();
        sightings.Clear();
        queue.Clear();
    }

    // ---- delivery ----

    /// <summary>Delivers queued reports; reports raised while delivering (a behaviour deactivating an object) follow in turn.</summary>
    void Flush()
    {
        if (flushing) return;
        flushing = true;
        try
        {
            for (int i = 0; i < queue.Count; i++) Deliver(queue[i]);
        }
        finally
        {
            queue.Clear();
            flushing = false;
        }
    }

    void Deliver(in Report r)
    {
        switch (r.Kind)
        {
            case Kind.Enter:
            case Kind.Stay:
                // A pair that ended while earlier reports were delivered gets no more.
                if (!triggers.TryGetValue(Key(r.A.id, r.B.id), out var p) || p.A != r.A || p.B != r.B) return;
                break;
            case Kind.Collision:
                if (r.A.world == null || r.B.world == null) return;
                break;
        }
        var ra = r.RelativeVelocity;
        SendSide(r, r.A, r.BodyA, r.B, ra, -r.Normal);
        SendSide(r, r.B, r.BodyB, r.A, -ra, r.Normal);
    }

    /// <summary>Sends one side's report to the behaviours on the collider's object and on its body's object, each once.</summary>
    void SendSide(in Report r, Collider self, RigidBody? body, Collider other, Vector3 otherMinusSelf, Vector3 normalTowardsSelf)
    {
        Collision? collision = r.Kind == Kind.Collision ? new Collision(other, otherMinusSelf, r.Point, normalTowardsSelf) : null;
        var kind = r.Kind;
        SendTo(self.SceneObject, kind, other, collision);
        if (body != null && body.SceneObject != self.SceneObject) SendTo(body.SceneObject, kind, other, collision);
    }

    static string StepName(Kind kind) => kind switch
    {
        Kind.Enter => "trigger enter",
        Kind.Stay => "trigger stay",
        Kind.Exit => "trigger exit",
        _ => "collision",
    };

    void SendTo(SceneObject obj, Kind kind, Collider other, Collision? collision)
    {
        var engine = obj.Engine;
        if (engine == null || obj.IsDestroyed) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour c || !c.created || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // The engine's guard, without a closure per report (stays come every tick).
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnTriggerEnter(other); break;
                    case Kind.Stay: c.OnTriggerStay(other); break;
                    case Kind.Exit: c.OnTriggerExit(other); break;
                    case Kind.Collision: c.OnCollisionBegin(collision!); break;
                }
            }
            catch (Exception ex)
            {
                engine.ReportBehaviourError(c, StepName(kind), ex);
            }
            if (list.Count <= i) break; // a behaviour removed components of its object
        }
    }
}
