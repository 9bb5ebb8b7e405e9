using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

/// <summary>
/// Places a vehicle's four cameras from the vehicle's own size when it is created, so a bus or a
/// rig gets views as useful as a car's: the size is the box around the solid colliders of the
/// vehicle and of its trailer (the trailer straight behind), in the vehicle's own frame. The
/// dashboard looks down over the bonnet, the top view hangs over the middle of the whole rig
/// high enough to show a spot's length beyond either end, the rear view rides above the tail
/// (on the trailer of a rig) looking back and down for reversing, and the orbit circles at a
/// distance that frames the whole vehicle. Children named "Dashboard", "Top", "RearView" and
/// "Orbit" are placed; a missing one is left out.
/// </summary>
public class VehicleCameras : Behaviour
{
    /// <summary>How far beyond each end of the vehicle the top view reaches: this share of its length, at least <see cref="LeastTopMargin"/> m.</summary>
    public float topMarginShare = 1f;
    public const float LeastTopMargin = 8f;
    /// <summary>How far down the dashboard and the rear view look, degrees.</summary>
    public float dashboardPitch = 12f;
    public float rearPitch = 28f;
    /// <summary>Height of the rear view above the top of the tail, metres.</summary>
    public float rearRise = 1f;
    /// <summary>How far ahead of the tail the rear view sits, metres.</summary>
    public const float RearInset = 1f;
    /// <summary>Orbit distance as shares of the vehicle's length: at the start, nearest and furthest.</summary>
    public float orbitShare = 1.4f;
    public float orbitNearestShare = 0.8f;
    public float orbitFurthestShare = 2.6f;
    /// <summary>Lowest orbit pitch, degrees: the orbit never dips towards the ground.</summary>
    public int orbitLowestPitch = 12;
    public float orbitStartPitch = 20f;

    protected override void OnCreate()
    {
        var vehicle = SceneObject.Parent;
        if (vehicle == null) return;
        var trailer = FindTrailer(vehicle);
        if (!Measure(vehicle, trailer, out var min, out var max)) return;
        float length = max.Z - min.Z, middle = (max.Z + min.Z) / 2;

        if (Child("Dashboard") is { } dash)
            dash.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(dashboardPitch, 0, 0));

        if (Child("Top") is { } top && top.GetComponent<Camera>() is { } topCam)
        {
            float reach = length / 2 + MathF.Max(LeastTopMargin, topMarginShare * length);
            float height = reach / MathF.Tan(topCam.fieldOfView * MathF.PI / 360f);
            top.Transform.LocalPosition = new Vector3(0, max.Y + height, middle);
            top.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
        }

        if (Child("RearView") is { } rear)
        {
            // On a rig the tail is the trailer's: the view rides on it, so it looks where the trailer goes.
            var tailOwner = trailer ?? vehicle;
            Measure(tailOwner, null, out var tailMin, out var tailMax);
            rear.SetParent(tailOwner, keepWorldPose: false);
            // Just ahead of the tail, its edge at the foot of the picture, and high enough over it to see the ground right behind.
            rear.Transform.LocalPosition = new Vector3(0, tailMax.Y + rearRise, tailMin.Z + RearInset);
            rear.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(rearPitch, 180, 0));
        }

        if (Child("Orbit") is { } orbit && orbit.GetComponent<CameraMove>() is { } move)
        {
            move.distance = orbitShare * length;
            move.minDistance = orbitNearestShare * length;
            move.maxDistance = orbitFurthestShare * length;
            move.yMinLimit = Math.Max(move.yMinLimit, orbitLowestPitch);
            var pose = MathUtil.FromEulerDegrees(new Vector3(orbitStartPitch, 0, 0));
            orbit.Transform.LocalPosition = Vector3.Transform(new Vector3(0, 0, -move.distance), pose);
            orbit.Transform.LocalRotation = pose;
        }
    }

    SceneObject? Child(string name) => SceneObject.Find(name);

    /// <summary>The trailer towed by this vehicle: a sibling tagged "Trailer".</summary>
    static SceneObject? FindTrailer(SceneObject vehicle)
    {
        if (vehicle.Parent is not { } rig) return null;
        foreach (var sibling in rig.Children)
            if (sibling != vehicle && sibling.CompareTag("Trailer")) return sibling;
        return null;
    }

    /// <summary>The box around the solid box colliders of <paramref name="owner"/> (and <paramref name="extra"/>), in the owner's frame.</summary>
    static bool Measure(SceneObject owner, SceneObject? extra, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var part in extra == null ? [owner] : new[] { owner, extra })
        {
            foreach (var box in part.GetComponentsInChildren<BoxCollider>())
            {
                if (box.isTrigger) continue;
                var half = box.size / 2;
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = box.center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                    var p = owner.Transform.InverseTransformPoint(box.Transform.TransformPoint(local));
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
            }
        }
        return any;
    }
}
