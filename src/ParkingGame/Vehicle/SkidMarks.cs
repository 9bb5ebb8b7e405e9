using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// Watches one wheel and, while it slides, lays a skid-mark copy (and on roads a road effect) that
/// trails the wheel through the world: a sideways slip above <see cref="onSlip"/> starts a mark, and
/// so does a forward slip past <see cref="forwardOnSlip"/> (a braked wheel locked or a wheel spun
/// up, both beyond the tyre's grip peak); it ends once both are at or below their off values. The
/// copies remove themselves as their template says.
/// </summary>
public class SkidMarks : Behaviour
{
    public WheelCollider? CorrespondingCollider;
    public SceneObject? skidMarkPrefab;
    public float onSlip = 0.07f;
    public float offSlip = 0.01f;
    /// <summary>Forward slip past the tyre's grip peak: the wheel slides along its rolling direction.</summary>
    public float forwardOnSlip = 0.5f;
    public float forwardOffSlip = 0.3f;
    /// <summary>Speed, m/s, below which a wheel sliding along leaves no mark (a stop at parking pace).</summary>
    public float forwardMarkSpeed = 3f;
    public bool debug;
    public bool skiding;
    public SceneObject? skid;
    public SceneObject? road;
    public SceneObject? roadFX;

    protected override void OnFrame()
    {
        try
        {
            Step();
        }
        catch (Exception)
        {
            // A failed step (a hit without a collider, a removed copy) only costs this frame's mark.
        }
    }

    void Step()
    {
        CorrespondingCollider!.GetGroundHit(out var hit);
        float slip = MathF.Abs(hit.sidewaysSlip), along = MathF.Abs(hit.forwardSlip);
        if (debug) Log.LogInformation("{Slip} {Along}", hit.sidewaysSlip, hit.forwardSlip);
        // A wheel in the air reports no hit: nothing slides there.
        if (hit.normal == System.Numerics.Vector3.Zero) slip = along = 0f;
        if (!(CorrespondingCollider.AttachedRigidBody?.Velocity.Length() >= forwardMarkSpeed)) along = 0f;

        if (slip > onSlip || along > forwardOnSlip)
        {
            var position = Transform.Position;
            if (skiding)
            {
                skid!.SetParent(null);
                skid.Transform.Position = position;
                if (road != null)
                {
                    road.SetParent(null);
                    road.Transform.Position = position;
                }
            }
            else
            {
                var rotation = Transform.Rotation;
                skid = Instantiate(skidMarkPrefab!, position, rotation);
                skid.Name = "skid";
                skid.SetParent(SceneObject);
                if (hit.collider!.CompareTag("Road") && roadFX != null)
                {
                    road = Instantiate(roadFX, position, rotation);
                    road.SetParent(SceneObject);
                }
                skiding = true;
            }
        }
        else if (slip <= offSlip && along <= forwardOffSlip && skiding)
        {
            skiding = false;
        }
    }
}
