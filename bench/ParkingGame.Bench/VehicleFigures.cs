using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Bench;

/// <summary>
/// How each vehicle class drives, measured through Move on flat ground: time from rest to 10 km/h
/// at full throttle, top speed, turning circle at walking pace on full lock, and the stopping
/// distance on the brake pedal (the handbrake) from 25 km/h.
/// </summary>
public static class VehicleFigures
{
    const double Frame = 1.0 / 60;

    public static void Run()
    {
        Console.WriteLine("VehicleFigures: flat ground, Move once a frame (60 Hz), physics 50 Hz");
        Console.WriteLine($"  {"class",-8} {"0-10 km/h",10} {"top km/h",9} {"turn circle",12} {"stop 25→0",10}");
        foreach (var (name, template) in new[] { ("car", "vehicles/car"), ("bus", "vehicles/bus"), ("truck", "vehicles/truck") })
        {
            double t10 = ZeroToTen(template);
            double top = TopSpeed(template);
            double circle = TurningCircle(template);
            double stop = StoppingDistance(template, 25);
            Console.WriteLine($"  {name,-8} {t10,8:0.00} s {top,9:0.0} {circle,10:0.0} m {stop,8:0.0} m");
        }
    }

    sealed class Rig : IDisposable
    {
        public Rig(string template)
        {
            Engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
            GameSetup.Configure(Engine);
            Engine.NewEmptyScene("Vehicle Figures");
            var ground = Engine.CreateObject("Ground");
            ground.Tag = "Road";
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(2000, 1, 2000);
            box.friction = 1f;
            Engine.Instantiate(Engine.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
            Player = Engine.FindWithTag("Player")!;
            Car = Player.GetComponent<CarController>()!;
            Body = Player.GetComponent<RigidBody>()!;
            Engine.RunFrame(Frame); // set-up of the behaviours
            Drive(2.0, 0, 0, 0); // settle
        }

        public GameEngine Engine { get; }
        public SceneObject Player { get; }
        public CarController Car { get; }
        public RigidBody Body { get; }
        public float Speed => Body.Velocity.Length();

        public void Step(float steer, float accel, float handbrake)
        {
            Car.Move(steer, accel, 0, handbrake, false);
            Engine.RunFrame(Frame);
        }

        public void Drive(double seconds, float steer, float accel, float handbrake)
        {
            for (int i = 0; i < (int)(seconds / Frame); i++) Step(steer, accel, handbrake);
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
            if (i > 8 * 60 && i % 6 == 0) points.Add(rig.Player.Transform.Position with { Y = 0 });
        }
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        return 2 * points.Average(p => Vector3.Distance(p, centre));
    }

    static double StoppingDistance(string template, float kph)
    {
        using var rig = new Rig(template);
        for (int i = 0; i < 120 * 60 && rig.Speed * 3.6f < kph; i++) rig.Step(0, 1, 0);
        var start = rig.Player.Transform.Position;
        for (int i = 0; i < 60 * 60 && rig.Speed > 0.05f; i++) rig.Step(0, 0, 1);
        return Vector3.Distance(start, rig.Player.Transform.Position);
    }
}
