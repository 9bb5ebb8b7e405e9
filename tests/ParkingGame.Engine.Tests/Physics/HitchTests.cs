/*
 * Checks a HitchJoint that ties a trailer to a kinematic truck: the joint stays closed, limits the
 * swing angle, stops the pair from colliding and carries part of the trailer's weight.
 * TruckAndTrailer builds the pair with overlapping boxes, so a missing collision filter shows up
 * at once. ArcDriver then steers the truck, or the hitch is switched off, or wheels are added, and
 * the tests read the poses, reports and wheel loads.
 */
using System.Numerics;
using ParkingGame.Engine.Physics;
using static ParkingGame.Engine.Tests.Physics.PhysicsKit;

namespace ParkingGame.Engine.Tests.Physics;

public class HitchTests
{
    /// <summary>Drives a kinematic body along an arc by its velocities, every physics tick.</summary>
    sealed class ArcDriver : Behaviour
    {
        public float speed = 3f, yawRate = 0.6f;
        protected internal override void OnPhysicsTick()
        {
            var rb = GetComponent<RigidBody>()!;
            // Velocity is in world space, so it is worked out anew from the current heading each
            // tick; set once, it would send the truck off in a straight line while it turned. 3
            // m/s at 0.6 rad/s gives an arc of 5 m radius.
            rb.Velocity = Transform.Forward * speed;
            rb.AngularVelocity = new Vector3(0, yawRate, 0);
        }
    }

    static (SceneObject truck, SceneObject trailer, HitchJoint hitch) TruckAndTrailer(GameEngine engine, float trailerMass, float cone)
    {
        var truck = engine.CreateObject("Truck");
        truck.Transform.Position = new Vector3(0, 1.05f, 0);
        truck.AddComponent<BoxCollider>().size = new Vector3(2, 2, 5);
        var truckBody = truck.AddComponent<RigidBody>();
        truckBody.mass = 8000;
        // Kinematic, so the trailer cannot push the truck and any separation has to come from the
        // trailer moving.
        truckBody.isKinematic = true;

        // The trailer's nose reaches 0.3 m into the truck: without the filter they would push apart.
        var trailer = engine.CreateObject("Trailer");
        // The trailer's nose is at -5.2 + 3 = -2.2 and the truck's rear at -2.5, which makes the
        // 0.3 m overlap. Change a length and this position, the anchor and the truck-side point in
        // the first test must follow.
        trailer.Transform.Position = new Vector3(0, 1.05f, -5.2f);
        trailer.AddComponent<BoxCollider>().size = new Vector3(2, 2, 6);
        var hitch = trailer.AddComponent<HitchJoint>();
        // In the trailer's own space this is the middle of its nose, at world z = -2.2 when built.
        hitch.anchor = new Vector3(0, 0, 3f);
        hitch.coneAngle = cone;
        hitch.connectedBody = truckBody;
        trailer.AddComponent<RigidBody>().mass = trailerMass;
        return (truck, trailer, hitch);
    }

    [Fact]
    public void HitchHoldsAHeavyTrailerWithinItsConeAndTheyNeverCollide()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (truck, trailer, hitch) = TruckAndTrailer(engine, 4000, 30);
        var truckRec = truck.AddComponent<ReportRecorder>();
        var trailerRec = trailer.AddComponent<ReportRecorder>();
        engine.RunFor(0.5);
        Assert.True(hitch.IsConnected);
        // The driver is added only after the hitch has had half a second to connect and settle.
        truck.AddComponent<ArcDriver>();
        float worstGap = 0, worstAngle = 0;
        for (int i = 0; i < 250; i++)
        {
            engine.RunFor(0.02);
            // The truck-side end of the joint: the trailer's anchor at build time, in the truck's
            // space. The distance between the two ends is how far the hitch has opened.
            var truckAnchor = truck.Transform.TransformPoint(new Vector3(0, 0, -2.2f));
            worstGap = MathF.Max(worstGap, (hitch.Transform.TransformPoint(hitch.anchor) - truckAnchor).Length());
            // Rounding can push the dot product just past 1, where Acos would return NaN.
            float cos = Math.Clamp(Vector3.Dot(truck.Transform.Forward, trailer.Transform.Forward), -1, 1);
            worstAngle = MathF.Max(worstAngle, MathF.Acos(cos) * 180 / MathF.PI);
        }
        Assert.True(worstGap < 0.05f, $"the hitch opened by {worstGap} m");
        Assert.True(worstAngle < 31f, $"the trailer swung {worstAngle}°");
        // Guards against a false pass: a trailer that hardly turned would never test the 30 degree
        // cone.
        Assert.True(worstAngle > 10f, "the trailer follows the turn");
        Assert.Equal(0, truckRec.Count("collision", "Trailer"));
        Assert.Equal(0, trailerRec.Count("collision", "Truck"));
        Assert.True(trailerRec.Count("collision", "Ground") == 1);
        // The truck's line of sight passes into the trailer as normal: only the pair is ignored.
        Assert.True(engine.ActiveScene.Physics.LineCast(trailer.Transform.Position + new Vector3(0, 5, 0), trailer.Transform.Position, out var hit));
        Assert.Same(trailer, hit.Collider.SceneObject);
    }

    [Fact]
    public void DisabledHitchLetsTheBodiesCollide()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (truck, trailer, hitch) = TruckAndTrailer(engine, 2000, 30);
        var rec = trailer.AddComponent<ReportRecorder>();
        engine.RunFor(0.3);
        // The filter ends with the hitch, so the boxes, still overlapping, now count as colliding.
        hitch.Enabled = false;
        engine.RunFor(0.5);
        Assert.False(hitch.IsConnected);
        Assert.Equal(1, rec.Count("collision", "Truck"));
        // Full separation needs z = -5.5, from a start of -5.2; the limit allows a little
        // remaining overlap.
        Assert.True(trailer.Transform.Position.Z < -5.4f, "pushed out of the truck");
        _ = truck;
    }

    [Fact]
    public void TrailerWheelsShareItsWeightWithTheHitch()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (_, trailer, _) = TruckAndTrailer(engine, 4000, 30);
        var wheels = new List<WheelCollider>();
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var w = engine.CreateObject(x < 0 ? "WL" : "WR", trailer);
            // Both wheels are 1 m behind the trailer's centre and the hitch 3 m in front of it.
            w.Transform.LocalPosition = new Vector3(x, -0.6f, -1f);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.4f;
            wheels.Add(wc);
        }
        engine.RunFor(0.1);
        // Supports at z = −1 (two wheels) and z = +3 (the hitch) balance about the centre: 3/8 each, 1/4 on the hitch.
        Assert.All(wheels, w => Assert.Equal(1500f, w.SprungMass, 0));
    }
}
