using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Vehicle;

/// <summary>
/// One vehicle template on a ground box in a scene of its own, headless with real physics. With a
/// <c>slope</c> the ground rises ahead of the vehicle (along its heading) by that many degrees.
/// </summary>
public sealed class VehicleRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    public VehicleRig(string template = "vehicles/car", string sceneName = "Vehicle Test", Action<GameHarness>? beforeLoad = null, Vector3? at = null, float yaw = 0, Action<SceneObject>? beforeFirstFrame = null, float slope = 0)
    {
        Harness = new GameHarness();
        beforeLoad?.Invoke(Harness);
        Engine.NewEmptyScene(sceneName);
        var ground = Engine.CreateObject("Ground");
        ground.Tag = "Road";
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // Pitched nose up about the vehicle's right axis; the top face still passes through the origin.
        var tilt = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope * MathUtil.Deg2Rad);
        ground.Transform.Rotation = tilt;
        ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), tilt);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(600, 1, 600);
        box.friction = 1f;
        Vehicle = Engine.Instantiate(Engine.Content.GetTemplate(template), at ?? Vector3.Zero, tilt);
        Player = Vehicle.CompareTag("Player") ? Vehicle : Engine.FindWithTag("Player")!;
        Car = Player.GetComponent<CarController>()!;
        Body = Player.GetComponent<RigidBody>()!;
        beforeFirstFrame?.Invoke(Vehicle);
        Engine.RunFrame(Frame);
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public SceneObject Vehicle { get; }
    public SceneObject Player { get; }
    public CarController Car { get; }
    public RigidBody Body { get; }

    /// <summary>Forward speed along the vehicle's heading, metres per second.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Player.Transform.Forward);
    public float Kph => Body.Velocity.Length() * 3.6f;

    /// <summary>The vehicle's bodies (the trailer's too), to watch a whole rig.</summary>
    public RigidBody[] Bodies => Vehicle.GetComponentsInChildren<RigidBody>().ToArray();

    /// <summary>Calls Move once a frame (as the driver input does) for the given game seconds.</summary>
    public void Drive(double seconds, float steer = 0, float accel = 0, float footbrake = 0, float handbrake = 0) =>
        DriveUntil(() => false, seconds, steer, accel, footbrake, handbrake);

    /// <summary>Drives until the condition holds; true when it did within the time.</summary>
    public bool DriveUntil(Func<bool> condition, double seconds, float steer = 0, float accel = 0, float footbrake = 0, float handbrake = 0)
    {
        double end = Engine.Time.TimeAsDouble + seconds;
        while (Engine.Time.TimeAsDouble < end - 1e-9)
        {
            Car.Move(steer, accel, footbrake, handbrake, footbrake < 0);
            Engine.RunFrame(Frame);
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Harness.Dispose();
}
