using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Bench;

/// <summary>
/// How each vehicle that ships drives, measured through Move as a player drives it (the brake
/// pedal is the handbrake): time from rest to 10 km/h at full throttle, top speed, turning circle
/// at walking pace on full lock, stopping distance on the brake from 10 and 25 km/h, how far it
/// coasts from 10 km/h with no input, a tap of throttle then brake, how far it climbs in 5 s
/// pulling away from the brake on a 10° ramp, and how far it creeps in a minute parked (flat with
/// no input, and on 8° under the brake; for a rig the worst of its bodies).
/// </summary>
public static class VehicleFigures
{
    const double Frame = 1.0 / 60;

    public static void Run()
    {
        Console.WriteLine("VehicleFigures: Move once a frame (60 Hz), physics 50 Hz; brake = the brake pedal (handbrake)");
        Console.WriteLine($"  {"vehicle",-18} {"0-10 km/h",9} {"top",9} {"turn ⌀",7} {"stop 10",8} {"stop 25",8} {"coast 10",13} {"tap",7} {"hill 10°",9} {"creep flat",11} {"creep 8°",9}");
        foreach (var template in DrivableTemplates())
        {
            double t10 = ZeroToTen(template);
            double top = TopSpeed(template);
            double circle = TurningCircle(template);
            double stop10 = StoppingDistance(template, 10);
            double stop25 = StoppingDistance(template, 25);
            var (coast, coastTime) = Coast(template, 10);
            double tap = Tap(template, 0.3);
            double hill = HillStart(template, 10);
            double creepFlat = Creep(template, 0, 0);
            double creepSlope = Creep(template, 8, 1);
            Console.WriteLine($"  {template,-18} {t10,7:0.00} s {top,5:0.0} km/h {circle,5:0.0} m {stop10,6:0.00} m {stop25,6:0.00} m " +
                              $"{coast,5:0.0} m {coastTime,4:0.0} s {tap,5:0.00} m {hill,7:0.0} m {creepFlat * 100,8:0.000} cm {creepSlope * 100,6:0.000} cm");
        }
        Console.WriteLine("  tap: 0.3 s of full throttle from rest, then the brake; hill: metres up the ramp after 5 s (negative: rolled back)");
    }

    /// <summary>Every vehicle template with a car controller, in name order.</summary>
    static IEnumerable<string> DrivableTemplates()
    {
        using var engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        var names = new List<string>();
        foreach (var name in engine.Content.TemplateNames.Where(n => n.StartsWith("vehicles/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            if (engine.Content.GetTemplate(name).GetComponentInChildren<CarController>(includeInactive: true) != null)
                names.Add(name);
        return names;
    }

    sealed class Rig : IDisposable
    {
        public Rig(string template, float slope = 0, float settleHandbrake = 0)
        {
            Engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
            GameSetup.Configure(Engine, BenchPlatform.For(Engine));
            Engine.NewEmptyScene("Vehicle Figures");
            var ground = Engine.CreateObject("Ground");
            ground.Tag = "Road";
            // Rising ahead of the vehicle by the slope; the top face passes through the origin.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope * MathUtil.Deg2Rad);
            ground.Transform.Rotation = tilt;
            ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), tilt);
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(2000, 1, 2000);
            box.friction = 1f;
            Vehicle = Engine.Instantiate(Engine.Content.GetTemplate(template), Vector3.Zero, tilt);
            Player = Engine.FindWithTag("Player")!;
            Car = Player.GetComponent<CarController>()!;
            Body = Player.GetComponent<RigidBody>()!;
            Engine.RunFrame(Frame); // set-up of the behaviours
            Drive(2.0, 0, 0, settleHandbrake); // settle
        }

        public GameEngine Engine { get; }
        public SceneObject Vehicle { get; }
        public SceneObject Player { get; }
        public CarController Car { get; }
        public RigidBody Body { get; }
        public float Speed => Body.Velocity.Length();
        public Vector3 Position => Player.Transform.Position;

        public void Step(float steer, float accel, float handbrake)
        {
            Car.Move(steer, accel, 0, handbrake, false);
            Engine.RunFrame(Frame);
        }

        public void Drive(double seconds, float steer, float accel, float handbrake)
        {
            for (int i = 0; i < (int)Math.Round(seconds / Frame); i++) Step(steer, accel, handbrake);
        }

        /// <summary>Full throttle until the speed is reached (false if it never is).</summary>
        public bool ReachSpeed(float kph)
        {
            for (int i = 0; i < 120 * 60; i++)
            {
                if (Speed * 3.6f >= kph) return true;
                Step(0, 1, 0);
            }
            return false;
        }

        public void Dispose() => Engine.Dispose();
    }

    static double ZeroToTen(string template)
    {
        using var rig = new Rig(template);
        for (int i = 1; i < 60 * 60; i++)
        {
            rig.Step(0, 1, 0);
            if (rig.Speed * 3.6f >= 10f) return i * Frame;
        }
        return double.NaN;
    }

    static double TopSpeed(string template)
    {
        using var rig = new Rig(template);
        float max = 0;
        for (int i = 0; i < 90 * 60; i++)
        {
            rig.Step(0, 1, 0);
            max = MathF.Max(max, rig.Speed);
        }
        return max * 3.6;
    }

    /// <summary>Diameter of the circle the vehicle's centre drives on full right lock at about 5 km/h.</summary>
    static double TurningCircle(string template)
    {
        using var rig = new Rig(template);
        var points = new List<Vector3>();
        for (int i = 0; i < 60 * 60; i++)
        {
            float accel = rig.Speed < 5f / 3.6f ? 1 : 0;
            rig.Step(1, accel, 0);
            if (i > 8 * 60 && i % 6 == 0) points.Add(rig.Position with { Y = 0 });
        }
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        return 2 * points.Average(p => Vector3.Distance(p, centre));
    }

    static double StoppingDistance(string template, float kph)
    {
        using var rig = new Rig(template);
        if (!rig.ReachSpeed(kph)) return double.NaN;
        var start = rig.Position;
        for (int i = 0; i < 60 * 60 && rig.Speed > 0.05f; i++) rig.Step(0, 0, 1);
        return Vector3.Distance(start, rig.Position);
    }

    /// <summary>Distance and time from lifting off at the speed to rest (below 0.05 m/s), no input.</summary>
    static (double Metres, double Seconds) Coast(string template, float kph)
    {
        using var rig = new Rig(template);
        if (!rig.ReachSpeed(kph)) return (double.NaN, double.NaN);
        var start = rig.Position;
        int frames = 0;
        for (; frames < 120 * 60 && rig.Speed > 0.05f; frames++) rig.Step(0, 0, 0);
        return (Vector3.Distance(start, rig.Position), frames * Frame);
    }

    /// <summary>Full throttle from rest for a moment, then the brake until it stands: how far it moved.</summary>
    static double Tap(string template, double seconds)
    {
        using var rig = new Rig(template);
        var start = rig.Position;
        rig.Drive(seconds, 0, 1, 0);
        rig.Drive(3, 0, 0, 1);
        return Vector3.Distance(start, rig.Position);
    }

    /// <summary>Held on the brake on a ramp, then full throttle for 5 s: metres gained up the ramp.</summary>
    static double HillStart(string template, float degrees)
    {
        using var rig = new Rig(template, degrees, settleHandbrake: 1);
        var start = rig.Position;
        var uphill = rig.Player.Transform.Forward;
        rig.Drive(5, 0, 1, 0);
        return Vector3.Dot(rig.Position - start, uphill);
    }

    /// <summary>The largest drift of any of the vehicle's bodies over a minute parked.</summary>
    static double Creep(string template, float degrees, float handbrake)
    {
        using var rig = new Rig(template, degrees, handbrake);
        rig.Drive(1, 0, 0, handbrake);
        var bodies = rig.Vehicle.GetComponentsInChildren<RigidBody>();
        var start = bodies.Select(b => b.Transform.Position).ToArray();
        rig.Drive(60, 0, 0, handbrake);
        return bodies.Select((b, i) => Vector3.Distance(start[i], b.Transform.Position)).Max();
    }
}
