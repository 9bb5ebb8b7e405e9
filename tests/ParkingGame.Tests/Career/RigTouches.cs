using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Every touch of the driven rig with anything else, as the physics reports it: each body of the
/// rig (the vehicle and a trailer) gets a listener for the contacts that begin, and every wheel of
/// either is looked under after each frame for a collider other than the ground. The game's own
/// count leaves trailers out; this one leaves out nothing.
/// </summary>
public sealed class RigTouches
{
    /// <summary>The tag of the drivable ground.</summary>
    const string Ground = "Road";

    readonly GameEngine engine;
    readonly List<WheelCollider> wheels = [];
    readonly List<string> touches = [];
    readonly HashSet<(WheelCollider, Collider)> wheelsOn = [];

    public RigTouches(GameEngine engine)
    {
        this.engine = engine;
        foreach (var body in engine.FindAllActive<RigidBody>().Where(b => b.Tag is "Player" or "Trailer"))
        {
            body.SceneObject.AddComponent<ContactListener>().Owner = this;
            foreach (var w in body.SceneObject.GetComponentsInChildren<WheelCollider>())
                if (!wheels.Contains(w)) wheels.Add(w);
        }
        if (wheels.Count == 0) throw new InvalidOperationException("the rig has no wheels to watch");
    }

    /// <summary>What was touched, in order: the rig's part, the other object's path, where and when.</summary>
    public IReadOnlyList<string> Touches => touches;

    /// <summary>Looks under every wheel: a wheel standing on something that is not the ground touches it (once per wheel and collider).</summary>
    public void AfterFrame()
    {
        foreach (var w in wheels)
        {
            if (!w.GetGroundHit(out var hit) || hit.collider is not { } under || under.SceneObject.Tag == Ground) continue;
            if (wheelsOn.Add((w, under))) Add(w.SceneObject, under.SceneObject, hit.point);
        }
    }

    void Add(SceneObject part, SceneObject other, Vector3 at) =>
        touches.Add($"{Path(part)} touched {Path(other)} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) at {engine.Time.TimeAsDouble:0.00} s");

    static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var n = o; n != null && names.Count < 4; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Sits on a body of the rig and passes on every contact with something outside the rig.</summary>
    sealed class ContactListener : Behaviour
    {
        public RigTouches? Owner;

        protected override void OnCollisionBegin(Collision collision)
        {
            var other = collision.SceneObject;
            var otherBody = collision.RigidBody?.SceneObject ?? other;
            if (otherBody.Tag is "Player" or "Trailer") return; // the rig's own parts
            Owner?.Add(SceneObject, other, collision.Point);
        }
    }
}
