/*
 * Looks up the Player-tagged object once, on the first frame, then on each frame moves before
 * turning, so the aim is taken from the new position.
 */
using System.Numerics;
using ParkingGame.Engine;

/// <summary>A simple chase camera: glides to a point behind (or in front of) the vehicle and turns towards it.</summary>
public class SmoothFollow2 : Behaviour
{
    public Transform? target;
    public float distance = 3f;
    public float height = 3f;
    public float damping = 5f;
    public bool smoothRotation = true;
    public bool followBehind = true;
    public float rotationDamping = 10f;

    protected override void OnFirstFrame() => target = Engine.FindWithTag("Player")?.Transform;

    protected override void OnFrame()
    {
        if (target is not { } t || t.SceneObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var wanted = t.TransformPoint(new Vector3(0f, height, followBehind ? -distance : distance));
        // The clamp keeps a long frame from overshooting: with damping 5, 0.1 s covers half the
        // gap and 0.2 s or more all of it.
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(dt * damping, 0f, 1f));

        var toCar = t.Position - Transform.Position;
        // Within a millionth of a unit there is no usable direction to face, so the rotation stays
        // as it was.
        if (toCar.LengthSquared() < 1e-12f) return;
        if (smoothRotation)
        {
            var look = MathUtil.LookRotation(toCar, t.Up);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(dt * rotationDamping, 0f, 1f));
        }
        else Transform.LookAt(t.Position, t.Up);
    }
}
