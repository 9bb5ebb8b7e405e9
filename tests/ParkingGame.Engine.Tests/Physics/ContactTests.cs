/*
 * Checks which contact reports reach scene objects, how often, in what order and with what data,
 * and what a line cast hits. ReportRecorder components are attached to the objects on both sides
 * and log the reports while the engine runs; the tests then count the log entries and compare
 * ticks. Solid pairs report a single begin, whereas trigger pairs report enter, stay and exit. The
 * scenes come from PhysicsKit, with 0.02 s ticks.
 */
using System.Numerics;
using ParkingGame.Engine.Physics;
using static ParkingGame.Engine.Tests.Physics.PhysicsKit;

namespace ParkingGame.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void CollisionBeginsOncePerPairWithTheImpactVelocityOnBothSides()
    {
        using var engine = NewEngine();
        var ground = Ground(engine);
        var groundRec = ground.AddComponent<ReportRecorder>();
        // A body with two colliders; the one on a child (a foot under it) lands first.
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(0, 6.3f, 0), Vector3.One);
        var bodyRec = box.AddComponent<ReportRecorder>();
        var foot = engine.CreateObject("Foot", box);
        // The foot's bottom is 1.1 m below the box's centre and the box's own bottom only 0.5 m,
        // so the foot lands and then holds the box clear of the ground.
        foot.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        foot.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var footRec = foot.AddComponent<ReportRecorder>();
        engine.RunFor(3);

        // The contact belongs to the pair of ground and body. It is heard once by the ground, once
        // by the object with the body and once by the child whose collider touched.
        Assert.Equal(1, groundRec.Count("collision"));
        Assert.Equal(1, bodyRec.Count("collision", "Ground"));
        Assert.Equal(1, footRec.Count("collision", "Ground"));
        Assert.Same(foot, groundRec.Collisions[0].SceneObject); // the collider that touched
        // Falling 5 m: about 9.9 m/s at the impact.
        float impact = MathF.Sqrt(2 * 9.81f * 5f);
        var seenByBox = bodyRec.Collisions[0];
        Assert.Same(ground, seenByBox.SceneObject);
        // RelativeVelocity is the other side's velocity minus the listener's own. The box
        // therefore sees about +9.9 in y and the ground sees about -9.9; the normal flips in the
        // same way.
        Assert.InRange(seenByBox.RelativeVelocity.Y, impact - 0.6f, impact + 0.3f); // the ground rises towards the box
        Assert.True(seenByBox.Normal.Y > 0.9f, "the normal points from the ground to the box");
        var seenByGround = groundRec.Collisions[0];
        // SceneObject names the child that touched, while RigidBody is the one on its parent.
        Assert.Same(rb, seenByGround.RigidBody);
        Assert.InRange(seenByGround.RelativeVelocity.Y, -impact - 0.3f, -impact + 0.6f);
        Assert.True(seenByGround.Normal.Y < -0.9f);
    }

    [Theory]
    [InlineData(0.01f, false)]  // passes a centimetre beside the wall
    [InlineData(0.05f, false)]
    [InlineData(-0.2f, true)]   // runs into it
    public void OnlyRealContactsCountAsABump(float gap, bool bump)
    {
        using var engine = NewEngine();
        var wall = StaticBox(engine, "Wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var rec = wall.AddComponent<ReportRecorder>();
        // Gravity off: the box slides along x past the wall's +z face.
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(-4, 0, 1f + gap), Vector3.One, gravity: false);
        box.AddComponent<ReportRecorder>();
        rb.Velocity = new Vector3(6, 0, 0);
        // Two seconds at 6 m/s would take a free box from x = -4 to 8, well past the wall.
        engine.RunFor(2);
        Assert.Equal(bump ? 1 : 0, rec.Count("collision"));
        // The bump must be told to both sides or to neither.
        Assert.Equal(bump ? 1 : 0, box.GetComponent<ReportRecorder>()!.Count("collision", "Wall"));
    }

    [Fact]
    public void ReportsFollowCreationOrder()
    {
        using var engine = NewEngine();
        var ground = Ground(engine);
        var rec = ground.AddComponent<ReportRecorder>();
        // Three boxes land in the same tick; the ground hears of them in creation order.
        foreach (var n in new[] { "C", "A", "B" })
            DynamicBox(engine, n, new Vector3(n[0] * 3f - 200f, 2, 0), Vector3.One);
        engine.RunFor(2);
        var order = rec.Events.Where(e => e.kind == "collision").Select(e => e.other).ToArray();
        Assert.Equal(new[] { "C", "A", "B" }, order);
    }

    [Fact]
    public void TriggerVolumeReportsEnterStayEveryTickAndExitToBothSides()
    {
        using var engine = NewEngine();
        var sensor = StaticBox(engine, "Sensor", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var sensorRec = sensor.AddComponent<ReportRecorder>();
        var (box, rb) = DynamicBox(engine, "Box", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), gravity: false);
        var boxRec = box.AddComponent<ReportRecorder>();
        rb.Velocity = new Vector3(5, 0, 0); // 10 cm per tick through 2.5 m of overlap
        // The overlap starts at x = -1.25 and ends at 1.25. The box is at 7.5 when the run ends,
        // so the exit has surely happened.
        engine.RunFor(2.5);

        Assert.Equal(1, sensorRec.Count("enter", "Box"));
        Assert.Equal(1, sensorRec.Count("exit", "Box"));
        Assert.Equal(1, boxRec.Count("enter", "Sensor"));
        Assert.Equal(1, boxRec.Count("exit", "Sensor"));
        // The ticks are taken from the sensor's log to check that stays neither skip nor repeat a
        // tick.
        long enter = sensorRec.Events.First(e => e.kind == "enter").tick;
        long exit = sensorRec.Events.First(e => e.kind == "exit").tick;
        var stays = sensorRec.Events.Where(e => e.kind == "stay").Select(e => e.tick).ToArray();
        Assert.Equal(exit - enter, stays.Length); // every tick from the entering one up to the one before the exit
        // The first stay comes in the same tick as the enter, and the exit tick has none.
        Assert.Equal(Enumerable.Range(0, stays.Length).Select(i => enter + i), stays);
        // 2.5 m at 0.1 m per tick is 25 ticks; the margin covers where the edges fall between
        // ticks.
        Assert.InRange(stays.Length, 22, 28);
        // A trigger never pushes: the box went straight through.
        Assert.Equal(5f, rb.Velocity.X, 3);
        Assert.Equal(0, sensorRec.Count("collision"));
    }

    [Fact]
    public void TriggerAgainstTriggerIsReportedAndNeverCollides()
    {
        using var engine = NewEngine();
        var endSensor = StaticBox(engine, "EndSensor", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var sensorRec = endSensor.AddComponent<ReportRecorder>();
        // A vehicle whose nose is a trigger child; its body collider sits far from the sensor's path.
        var car = engine.CreateObject("Car");
        car.Transform.Position = new Vector3(-6, 0, 0);
        var front = engine.CreateObject("Front", car);
        front.Tag = "Front";
        // The nose sits on the car's origin and passes right through the sensor, while the shell
        // is 3 m higher and misses it. Only the trigger pair can report.
        front.Transform.LocalPosition = new Vector3(0, 0, 0);
        var frontBox = front.AddComponent<BoxCollider>();
        frontBox.isTrigger = true;
        frontBox.size = new Vector3(0.5f, 0.5f, 0.5f);
        var frontRec = front.AddComponent<ReportRecorder>();
        var shell = engine.CreateObject("Shell", car);
        shell.Transform.LocalPosition = new Vector3(0, 3, 0);
        shell.AddComponent<BoxCollider>();
        // The body is added after the child colliders and has to gather both of them.
        var rb = car.AddComponent<RigidBody>();
        rb.useGravity = false;
        var carRec = car.AddComponent<ReportRecorder>();
        rb.Velocity = new Vector3(6, 0, 0);
        engine.RunFor(2);

        Assert.Equal(1, sensorRec.Count("enter", "Front"));
        Assert.Equal(1, sensorRec.Count("exit", "Front"));
        Assert.Equal(1, frontRec.Count("enter", "EndSensor"));
        Assert.Equal(1, carRec.Count("enter", "EndSensor")); // the body's object hears it too, once
        Assert.Equal(1, carRec.Count("exit", "EndSensor"));
        // An unchanged speed shows that the two volumes did not push on each other.
        Assert.Equal(6f, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingABodyInsideATriggerReportsExit(bool destroy)
    {
        using var engine = NewEngine();
        Ground(engine);
        var sensor = StaticBox(engine, "Sensor", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var rec = sensor.AddComponent<ReportRecorder>();
        var (box, _) = DynamicBox(engine, "Box", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        engine.RunFor(3); // long enough for the box to fall asleep: it stays inside
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal(0, rec.Count("exit"));
        int staysBefore = rec.Count("stay");
        // Three seconds are 150 ticks. A count near that shows that stays go on even when the box
        // has stopped moving.
        Assert.InRange(staysBefore, 145, 151);
        if (destroy) engine.Destroy(box); else box.SetActive(false);
        // One frame is allowed for the exit to arrive, whether the box was destroyed or only
        // deactivated.
        engine.RunFrames(1);
        Assert.Equal(1, rec.Count("exit", "Box"));
        int stays = rec.Count("stay");
        engine.RunFor(0.5);
        // After the exit the pair must be forgotten: no more stays and no second exit.
        Assert.Equal(stays, rec.Count("stay"));
        Assert.Equal(1, rec.Count("exit"));
        if (!destroy)
        {
            // Only a deactivated box can come back. It reappears inside the sensor, which counts
            // as a new enter.
            box.SetActive(true);
            engine.RunFor(0.1);
            Assert.Equal(2, rec.Count("enter"));
        }
    }

    [Fact]
    public void SensorObjectDeactivatedReportsExitToTheVehicle()
    {
        using var engine = NewEngine();
        var sensor = StaticBox(engine, "Sensor", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var (box, _) = DynamicBox(engine, "Box", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), gravity: false);
        var rec = box.AddComponent<ReportRecorder>();
        engine.RunFor(0.2);
        sensor.SetActive(false);
        // No frame runs between the call and this check, so the exit is delivered within SetActive
        // itself.
        Assert.Equal(1, rec.Count("exit", "Sensor"));
        engine.RunFor(0.2);
        // The count is still the one from the start: an inactive sensor must not be entered again.
        Assert.Equal(1, rec.Count("enter", "Sensor"));
    }

    [Fact]
    public void LineCastHitsTheFirstSolidAndSkipsTriggers()
    {
        using var engine = NewEngine();
        Ground(engine);
        StaticBox(engine, "Sensor", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        StaticBox(engine, "Roof", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 2));
        var physics = engine.ActiveScene.Physics;

        // Going down from y = 10, the line meets the sensor first, at 5.5, and must pass through
        // it. The roof's top is at 3 + 0.1 = 3.1, hence the distance of 6.9.
        Assert.True(physics.LineCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out var hit));
        Assert.Equal("Roof", hit.Collider.SceneObject.Name);
        Assert.Equal(3.1f, hit.Point.Y, 3);
        Assert.Equal(6.9f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        // At x = 3 the line misses the roof, which reaches only to x = 1, and goes on to the
        // ground.
        Assert.True(physics.LineCast(new Vector3(3, 10, 0), new Vector3(3, -1, 0), out hit));
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
        Assert.False(physics.LineCast(new Vector3(3, 10, 0), new Vector3(3, 1, 0), out _)); // stops short of the ground
        Assert.False(physics.LineCast(new Vector3(0, 1, 0), new Vector3(0, 1, 0), out _)); // no length, no hit
    }
}
