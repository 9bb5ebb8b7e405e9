using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// The guidance arrow: it keeps only its heading, points at the parking place, and switches its
/// mesh off for good once it comes within <see cref="DistanceToHide"/> of it. In a garage scene
/// it removes itself.
/// </summary>
public class Helper : Behaviour
{
    /// <summary>How long after the level start the parking place is looked up, seconds of game time.</summary>
    public const float SearchDelay = 0.02f;

    public SceneObject? Target;
    public float DistanceToHide;
    public bool Started;

    // The wait is counted in frame ticks rather than a routine: the driver input hides the arrow at
    // the level start, and a hidden object's routines end, which would leave the arrow dead.
    float searchAt = float.NaN;
    MeshRenderer? switchedOff;

    /// <summary>True once the arrow came near enough to the parking place and switched its mesh off.</summary>
    public bool HiddenForGood => switchedOff != null;

    protected override void OnFirstFrame()
    {
        if (CarController.IsGarageScene(Engine))
        {
            Destroy(SceneObject);
            return;
        }
        searchAt = Time.Time + SearchDelay;
    }

    protected override void OnFrame()
    {
        if (!Started)
        {
            if (float.IsNaN(searchAt) || Time.Time < searchAt - 1e-6f) return;
            Started = true;
            Target = Engine.FindWithTag("ParkPlace");
        }

        float yaw = Transform.EulerAngles.Y * MathUtil.Deg2Rad;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

        if (Target is not { IsDestroyed: false } target) return;
        var to = target.Transform.Position;
        if (Vector3.Distance(Transform.Position, to) <= DistanceToHide)
        {
            if (switchedOff == null && GetComponentInChildren<MeshRenderer>() is { } mesh)
            {
                mesh.Enabled = false;
                switchedOff = mesh;
            }
        }
        else Transform.LookAt(to);
    }
}
