/*
 * Checks that collision shapes have the size, place and orientation their components describe, by
 * watching what the physics does with them. Bodies are dropped and their resting height read, or a
 * vertical line is cast through a shape and the hit point compared with the expected surface. The
 * last test compares the motion of two bodies after equal impulses. PhysicsKit supplies the
 * engine, the ground and the dynamic boxes.
 */
using System.Numerics;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using static ParkingGame.Engine.Tests.Physics.PhysicsKit;

namespace ParkingGame.Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// The number is the height of the object's centre at rest, which is half its total height
    /// above a ground surface at y = 0. The capsule's height of 2 includes its round ends, giving
    /// 1.0; the scaled box is 1 × 3 high, giving 1.5.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "sphere", 0.5f },
        { "capsule", 1.0f },
        { "mesh-box", 1.0f },
        { "scaled-box", 1.5f },
    };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void ShapesRestOnTheGroundAtTheirSize(string kind, float restY)
    {
        using var engine = NewEngine();
        Ground(engine);
        var o = engine.CreateObject(kind);
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "capsule": var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.3f; c.height = 2f; break;
            case "mesh-box": o.AddComponent<MeshCollider>().mesh = new MeshShape { shape = MeshShapes.Box, size = new Vector3(1, 2, 1) }; break;
            case "scaled-box": o.Transform.LocalScale = new Vector3(1, 3, 1); o.AddComponent<BoxCollider>(); break;
        }
        var rb = o.AddComponent<RigidBody>();
        rb.freezeRotation = true; // upright, so the resting height is the half height
        engine.RunFor(3);
        // The band is slightly wider below than above, so a sphere may rest between 0.47 and 0.52.
        Assert.InRange(o.Transform.Position.Y, restY - 0.03f, restY + 0.02f);
    }

    /// <summary>
    /// The wedge is 1 high and 4 long, centred on the origin, so its slope climbs 1/4 per metre and
    /// passes through y = 0 at z = 0. At z = 1 that gives 0.25, at z = -1.5 it gives -0.375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    [InlineData(-1.5f, -0.375f)]
    public void WedgeRisesTowardsPositiveZ(float z, float surfaceY)
    {
        using var engine = NewEngine();
        var ramp = engine.CreateObject("Ramp");
        ramp.AddComponent<MeshCollider>().mesh = new MeshShape { shape = MeshShapes.Wedge, size = new Vector3(2, 1, 4) };
        Assert.True(engine.ActiveScene.Physics.LineCast(new Vector3(0, 5, z), new Vector3(0, -5, z), out var hit));
        Assert.Equal(surfaceY, hit.Point.Y, 2);
    }

    [Fact]
    public void FlatMeshIsASlabUnderItsSurface()
    {
        using var engine = NewEngine();
        var deck = engine.CreateObject("Deck");
        deck.Transform.Position = new Vector3(0, 2, 0);
        deck.AddComponent<MeshCollider>().mesh = new MeshShape { shape = MeshShapes.Plane, size = new Vector3(10, 0, 10) };
        Assert.True(engine.ActiveScene.Physics.LineCast(new Vector3(1, 5, 1), new Vector3(1, -5, 1), out var hit));
        // Whatever thickness the flat mesh gets must lie below y = 2; a slab centred on the plane
        // would be hit higher.
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotatedCollidersKeepTheirOrientation(bool onBody)
    {
        using var engine = NewEngine();
        var root = engine.CreateObject("Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        // Covers two set-ups: a collider on a child of a body, whose turn is relative to that
        // body, and a collider without a body on the turned object itself.
        var beam = onBody ? engine.CreateObject("Beam", root) : root;
        // A 4 m beam along x, turned a quarter about y: it lies along z.
        beam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        beam.AddComponent<BoxCollider>().size = new Vector3(4, 1, 1);
        // Kinematic, so the beam does not fall while the engine runs and its top stays at 1 + 0.5
        // = 1.5.
        if (onBody) root.AddComponent<RigidBody>().isKinematic = true;
        engine.RunFor(0.1);
        var physics = engine.ActiveScene.Physics;
        Assert.True(physics.LineCast(new Vector3(0, 5, 1.5f), new Vector3(0, -5, 1.5f), out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
        // Turned, the beam spans z from -2 to 2 but x only from -0.5 to 0.5. A collider that lost
        // its rotation would be hit here and missed at z = 1.5.
        Assert.False(physics.LineCast(new Vector3(1.5f, 5, 0), new Vector3(1.5f, -5, 0), out _));
    }

    [Fact]
    public void TriggersAddNoInertia()
    {
        // Two equal bodies, one with a large trigger child: the same off-centre impulse spins both alike.
        using var engine = NewEngine();
        var (_, plain) = DynamicBox(engine, "Plain", new Vector3(-10, 0, 0), Vector3.One, mass: 5, gravity: false);
        var (withTrigger, other) = DynamicBox(engine, "WithTrigger", new Vector3(10, 0, 0), Vector3.One, mass: 5, gravity: false);
        var sensor = engine.CreateObject("Front", withTrigger);
        // The trigger spans z from 1 to 5 in front of the body, so counting it as mass would move
        // the centre of mass and raise the inertia noticeably.
        sensor.Transform.LocalPosition = new Vector3(0, 0, 3);
        var box = sensor.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        engine.RunFrames(2);
        foreach (var rb in new[] { plain, other })
            rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The push along z acts 0.5 m to the side of the centre of mass, so it turns the body
        // about y as well as moving it.
        Assert.Equal(plain.AngularVelocity.Y, other.AngularVelocity.Y, 4);
        Assert.Equal(plain.Velocity.Z, other.Velocity.Z, 4);
    }
}
