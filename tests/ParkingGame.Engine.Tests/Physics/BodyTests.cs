/*
 * Checks how a rigid body and its scene object move together: falling and resting, switching to
 * kinematic, teleporting, taking forces, and being drawn between physics ticks. Each test builds a
 * fresh engine through PhysicsKit, advances it with RunFor or RunFrames, then reads the transform
 * and the body. Ticks are 0.02 s long and the ground's top face is at y = 0, so a resting unit box
 * has its centre near 0.5.
 */
using System.Numerics;
using ParkingGame.Engine.Physics;
using static ParkingGame.Engine.Tests.Physics.PhysicsKit;

namespace ParkingGame.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BoxFallsAndRestsOnStaticGround()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(0, 3, 0), Vector3.One);
        engine.RunFor(0.5);
        // Free fall for 0.5 s covers about 1.2 m, so the centre should be near 1.8 by now.
        Assert.True(box.Transform.Position.Y < 2.0f, "the box falls under gravity");
        engine.RunFor(2.5);
        // The band around 0.5 leaves room for slight sinking into the ground or hovering, and the
        // speed check below proves the box has settled rather than just passing through.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void ChildColliderWithoutBodyBelongsToTheParentBody()
    {
        using var engine = NewEngine();
        Ground(engine);
        var root = engine.CreateObject("Root");
        root.Transform.Position = new Vector3(0, 3, 0);
        var foot = engine.CreateObject("Foot", root);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        // The body goes on the root, which has no collider of its own; only the foot can hold it
        // up.
        root.AddComponent<RigidBody>().mass = 5;
        engine.RunFor(3);
        // The child box rests on the ground, so the parent stands a metre above it.
        Assert.InRange(root.Transform.Position.Y, 1.47f, 1.52f);
        Assert.InRange(foot.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void DisabledColliderStopsColliding()
    {
        using var engine = NewEngine();
        var ground = Ground(engine);
        var (box, _) = DynamicBox(engine, "Box", new Vector3(0, 1, 0), Vector3.One);
        engine.RunFor(1);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        // Switched off while the box is resting on it, so the contact already made has to be
        // dropped too. A second of free fall from 0.5 would end near -4.4, well past the limit
        // below.
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        engine.RunFor(1);
        Assert.True(box.Transform.Position.Y < -2f, "with the ground's collider off the box falls through");
    }

    [Fact]
    public void DestroyedBodyLeavesTheWorld()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (box, _) = DynamicBox(engine, "Box", new Vector3(0, 1, 0), Vector3.One);
        engine.RunFor(0.2);
        var world = engine.ActiveScene.PhysicsIfCreated!;
        // The ground has a collider but no body, so only the box counts here.
        Assert.Equal(1, world.BodyCount);
        engine.Destroy(box);
        // Destroy is followed by one frame before the world is inspected.
        engine.RunFrames(1);
        Assert.Equal(0, world.BodyCount);
        // The collider that remains is the ground's.
        Assert.Equal(1, world.ColliderCount);
        // The line runs through the place where the box was and ends half a metre above the
        // ground, so a hit could only come from a leftover collider.
        Assert.False(world.LineCast(new Vector3(0, 5, 0), new Vector3(0, 0.5f, 0), out _));
    }

    [Fact]
    public void KinematicAtRunTimeStopsAtOnceAndResumesWhenReleased()
    {
        using var engine = NewEngine();
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(0, 10, 0), Vector3.One);
        engine.RunFor(0.5);
        // After 0.5 s of gravity the box falls at about 4.9 m/s, which gives the switch a real
        // velocity to clear.
        Assert.True(rb.Velocity.Y < -4f);
        rb.IsKinematic = true;
        // Setting the property clears the velocity inside the call; no tick runs in between.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var held = box.Transform.Position;
        engine.RunFor(1);
        // Exact equality on purpose: a kinematic body with no velocity must not drift at all.
        Assert.Equal(held, box.Transform.Position);
        rb.isKinematic = false; // the field works too, from the next tick
        engine.RunFor(0.5);
        // Starting again from rest, half a second of fall gives about 1.2 m, so the old speed is
        // not needed to pass.
        Assert.True(box.Transform.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void FieldSetKinematicZeroesVelocityBeforeTheNextStep()
    {
        using var engine = NewEngine();
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(0, 10, 0), Vector3.One, gravity: false);
        rb.Velocity = new Vector3(3, 0, 0);
        engine.RunFor(0.5);
        // Unlike the property, the plain field is only noticed when physics next runs. The
        // velocity must be dropped before that step moves the box, otherwise it would slide on: 3
        // m/s for 0.5 s is 1.5 m.
        rb.isKinematic = true;
        var x = box.Transform.Position.X;
        engine.RunFor(0.5);
        Assert.Equal(x, box.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBody()
    {
        using var engine = NewEngine();
        Ground(engine);
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(0, 0.5f, 0), Vector3.One);
        engine.RunFor(0.5);
        // Position and rotation are written straight to the transform, and the body has to take
        // them over rather than write its own old pose back. Turning about the vertical axis keeps
        // the bottom face flat, so the resting height stays 0.5.
        box.Transform.Position = new Vector3(20, 0.5f, 5);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        engine.RunFor(0.5);
        Assert.Equal(20f, box.Transform.Position.X, 2);
        Assert.Equal(5f, box.Transform.Position.Z, 2);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        // The rotation angle is twice the arc cosine of W; the clamp keeps rounding just above 1
        // from giving NaN.
        Assert.Equal(1f, 2 * MathF.Acos(Math.Clamp(box.Transform.Rotation.W, -1, 1)), 2);
        // The line cast sees the body where it now is.
        Assert.True(engine.ActiveScene.Physics.LineCast(new Vector3(20, 5, 5), new Vector3(20, -1, 5), out var hit));
        Assert.Same(box, hit.Collider.SceneObject);
    }

    [Fact]
    public void ForcesImpulsesAndCentreOfMass()
    {
        using var engine = NewEngine();
        var (_, rb) = DynamicBox(engine, "Box", new Vector3(0, 0, 0), Vector3.One, mass: 2f, gravity: false);
        engine.RunFrames(1);
        // A force acts for one tick only, so it is added again before each of the 50 ticks.
        for (int i = 0; i < 50; i++)
        {
            rb.AddForce(new Vector3(4, 0, 0)); // 2 m/s² for one second
            engine.RunFor(0.02);
        }
        Assert.Equal(2f, rb.Velocity.X, 1);
        // An impulse is divided by the mass and shows in the velocity at once, without a tick: 6 /
        // 2 kg = 3 m/s. VelocityChange below ignores the mass, so 1 stays 1.
        rb.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);
        Assert.Equal(3f, rb.Velocity.Z, 3);
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.Y, 3);
        // An off-centre impulse spins the body; its point velocity follows.
        rb.AngularVelocity = Vector3.Zero;
        // The arm (1, 0, 0) crossed with the impulse (0, 0, 1) gives (0, -1, 0), hence a negative
        // spin about y. That spin carries the point on the +x side towards +z, so it moves faster
        // in z than the centre does.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Y < -0.1f);
        var pv = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(1, 0, 0));
        Assert.True(pv.Z > rb.Velocity.Z);
    }

    [Fact]
    public void FrozenRotationKeepsTheBodyUpright()
    {
        using var engine = NewEngine();
        Ground(engine);
        // A tall box dropped on its edge would tip over; frozen, it only slides.
        var (box, rb) = DynamicBox(engine, "Post", new Vector3(0, 2, 0), new Vector3(0.3f, 2f, 0.3f));
        rb.freezeRotation = true;
        // The push lands at the top face, 1 m above the centre, where it has the most leverage to
        // tip the post.
        rb.AddForceAtPosition(new Vector3(200, 0, 0), box.Transform.Position + new Vector3(0, 1, 0), ForceMode.Impulse);
        engine.RunFor(2);
        // W = 1 is the identity rotation, so this rules out a turn about any axis, not just a
        // fall.
        Assert.Equal(1f, box.Transform.Rotation.W, 4);
    }

    [Fact]
    public void GravityOfTheWorldCanChange()
    {
        using var engine = NewEngine();
        var (_, rb) = DynamicBox(engine, "Box", new Vector3(0, 0, 0), Vector3.One);
        engine.ActiveScene.Physics.Gravity = new Vector3(0, -2f, 0);
        // One second at 2 m/s² gives 2 m/s, against about 9.8 under the default gravity.
        engine.RunFor(1);
        Assert.Equal(-2f, rb.Velocity.Y, 1);
    }

    [Fact]
    public void InterpolatedDrawPoseFollowsTheBodyAndItsChildren()
    {
        using var engine = NewEngine();
        var (box, rb) = DynamicBox(engine, "Box", Vector3.Zero, Vector3.One, gravity: false);
        var child = engine.CreateObject("Lamp", box);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        rb.Velocity = new Vector3(6, 0, 0);
        engine.RunFor(0.2);
        int checkedFrames = 0;
        for (int i = 0; i < 30; i++)
        {
            engine.RunFrames(1);
            var t = engine.Time.TimeAsDouble;
            long ticks = engine.Time.PhysicsTickCount;
            // Alpha is the part of the current tick already passed. At t = 0.21 s with 10 ticks
            // done it is 0.5, so the box is drawn 6 × 0.02 × 0.5 = 0.06 m behind its last tick
            // position.
            double alpha = (t - ticks * 0.02) / 0.02;
            // Drawn between the last two ticks: one tick behind game time, moving smoothly.
            var m = box.Transform.InterpolatedLocalToWorld();
            var c = child.Transform.InterpolatedLocalToWorld();
            float lastTickX = box.Transform.Position.X;
            float interp = lastTickX - 6 * 0.02f * (1 - (float)alpha);
            Assert.Equal(interp, m.Translation.X, 3);
            // The child has no body, so it must take the smoothed pose from its parent; reading
            // its own tick position would make it jitter against the box.
            Assert.Equal(interp, c.Translation.X, 3);
            Assert.Equal(1f, c.Translation.Y, 4);
            // The same pose from the body, as a chase camera reads it.
            Assert.Equal(interp, rb.InterpolatedPosition.X, 3);
            Assert.Equal(interp, child.Transform.InterpolatedPose().Position.X, 3);
            checkedFrames++;
        }
        Assert.Equal(30, checkedFrames);
        // Moved by code between ticks: drawn where the code put it.
        box.Transform.Position = new Vector3(100, 0, 0);
        // No frame runs after the write, so blending from the old position would show here as a
        // value short of 100.
        Assert.Equal(100f, box.Transform.InterpolatedLocalToWorld().Translation.X);
        Assert.Equal(100f, rb.InterpolatedPosition.X);
    }
}
