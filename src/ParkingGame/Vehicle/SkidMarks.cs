using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// Watches one wheel and, while its sideways slip is high, lays a skid-mark copy (and on roads a
/// road effect) that trails the wheel through the world. Starts above <see cref="onSlip"/>, ends at
/// or below <see cref="offSlip"/>; the copies remove themselves as their template says.
/// </summary>
public class SkidMarks : Behaviour
{
    public WheelCollider? CorrespondingCollider;
    public SceneObject? skidMarkPrefab;
    public float onSlip = 0.07f;
    public float offSlip = 0.01f;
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
        float slip = MathF.Abs(hit.sidewaysSlip);
        if (debug) Log.LogInformation("{Slip}", hit.sidewaysSlip);

        if (slip > onSlip)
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
        else if (slip <= offSlip && skiding)
        {
            skiding = false;
        }
    }
}
