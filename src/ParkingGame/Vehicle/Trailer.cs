using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// A towed trailer: sets its centre of mass, draws it smoothly, puts its wheel models at the
/// simulated wheel poses and keeps its grounded wheels rolling with a token torque. The hitch to
/// the truck is a joint of the vehicle's design.
/// </summary>
public class Trailer : Behaviour
{
    /// <summary>Motor torque that keeps a grounded trailer wheel turning freely.</summary>
    public const float RollingTorque = 0.3f;

    public WheelCollider[] Wheel_Colliders = [];
    public Transform[] Wheel_Transforms = [];
    public RigidBody? rigid;
    public System.Numerics.Vector3 centerOfMass;

    protected override void OnFirstFrame()
    {
        var wheelBody = Wheel_Colliders[0].AttachedRigidBody;
        if (wheelBody != null) wheelBody.CenterOfMass = centerOfMass;
        rigid = GetComponent<RigidBody>();
        if (rigid != null) rigid.interpolate = true;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < Wheel_Colliders.Length; i++)
        {
            Wheel_Colliders[i].GetWorldPose(out var position, out var rotation);
            if (i < Wheel_Transforms.Length)
            {
                Wheel_Transforms[i].Position = position;
                Wheel_Transforms[i].Rotation = rotation;
            }
        }
        foreach (var wheel in Wheel_Colliders)
            wheel.MotorTorque = wheel.IsGrounded ? RollingTorque : 0f;
    }
}
