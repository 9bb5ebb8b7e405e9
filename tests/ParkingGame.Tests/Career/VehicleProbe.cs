using System.Numerics;
using ParkingGame.Engine;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Where the driven vehicle is, as a driver judges it: its centre (half-way between its end
/// colliders), heading, speed along the heading, its axles and, for a rig, the trailer's axle,
/// heading and hitch angle. All on the ground plane.
/// </summary>
public sealed class VehicleProbe
{
    readonly CarController car;
    readonly SceneObject front, back;
    readonly Trailer? trailer;

    public VehicleProbe(GameEngine engine)
    {
        var player = engine.FindWithTag("Player") ?? throw new InvalidOperationException("no vehicle tagged Player");
        car = player.GetComponent<CarController>()!;
        front = engine.FindWithTag("Front")!;
        back = engine.FindWithTag("Back")!;
        trailer = engine.FindWithTag("Trailer")?.GetComponent<Trailer>();
        Wheelbase = Vector2.Distance(FrontAxle, RearAxle);
        if (trailer != null) TrailerLength = Vector2.Distance(RearAxle, TrailerAxle);
    }

    public CarController Car => car;
    public bool HasTrailer => trailer != null;
    public float Wheelbase { get; }
    /// <summary>From the tractor's rear axle to the trailer's axles.</summary>
    public float TrailerLength { get; }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public Vector2 Centre => (Flat(front.Transform.Position) + Flat(back.Transform.Position)) / 2;
    public Vector2 Heading => Vector2.Normalize(Flat(car.Transform.Forward));
    public Vector2 Right => new(Heading.Y, -Heading.X);
    /// <summary>Speed along the heading: negative when rolling backwards.</summary>
    public float Speed => Vector2.Dot(Flat(car.Body.Velocity), Heading);
    public Vector2 FrontAxle => Mid(car.Wheel_Colliders[0], car.Wheel_Colliders[1]);
    public Vector2 RearAxle => Mid(car.Wheel_Colliders[2], car.Wheel_Colliders[3]);
    public Vector2 TrailerAxle => (Mid(trailer!.Wheel_Colliders[0], trailer.Wheel_Colliders[1]) + Mid(trailer.Wheel_Colliders[2], trailer.Wheel_Colliders[3])) / 2;
    public Vector2 TrailerHeading => Vector2.Normalize(Flat(trailer!.Transform.Forward));
    public Vector2 TrailerRight => new(TrailerHeading.Y, -TrailerHeading.X);

    /// <summary>The tractor's heading less the trailer's, radians: positive when the tractor is turned right of the trailer.</summary>
    public float HitchAngle => HasTrailer ? SignedAngle(TrailerHeading, Heading) : 0f;

    /// <summary>The steer angle the controller allowed at the last Move (its full lock before the first), degrees.</summary>
    public float MaxSteerDegrees => MathF.Max(5f, car.MaximumSteerAngle > 0 ? car.MaximumSteerAngle : car.MaxSteerInput);

    static Vector2 Mid(ParkingGame.Engine.Physics.WheelCollider a, ParkingGame.Engine.Physics.WheelCollider b) =>
        (Flat(a.Transform.Position) + Flat(b.Transform.Position)) / 2;

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, positive turning right (towards +X from +Z).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var right = new Vector2(from.Y, -from.X);
        return MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, from));
    }
}
