using System.Collections;
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

/// <summary>
/// The orbit camera: while dragging is allowed it circles the vehicle under a one-finger drag (the
/// mouse), zooms with the scroll wheel and a two-finger pinch, within limits on pitch and distance.
/// </summary>
public class CameraMove : Behaviour
{
    /// <summary>Gain of a drag, per pixel and gain unit.</summary>
    public const float DragFactor = 0.02f;
    public const float TargetDelay = 0.3f;

    public Transform? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public float lastDist;
    public float curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x;
    public float y;
    public bool canDrag;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    IEnumerator SetUp()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        // Signed, so a camera tilted a little upwards (355°) starts at −5° rather than past the top limit.
        y = angles.X > 180f ? angles.X - 360f : angles.X;
        // Only a body on the camera's own object: the vehicle's body above it must keep turning.
        if (GetComponent<RigidBody>() is { } body) body.freezeRotation = true;
        yield return Wait.Seconds(TargetDelay);
        target = Engine.FindWithTag("Player")?.Transform;
    }

    protected override void OnFrame()
    {
        if (!canDrag || target is not { } t || t.SceneObject.IsDestroyed || GetComponent<Camera>() == null) return;
        var input = Engine.Input;
        var touches = input.Touches;

        distance = Clamp(distance + input.GetAxis("Mouse ScrollWheel") * distance, minDistance, maxDistance);

        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            // Window pixels run downwards; a drag upwards lowers the pitch.
            var d = touches[0].DeltaPosition;
            x += d.X * xSpeed * DragFactor;
            y += d.Y * ySpeed * DragFactor;
        }

        if (touches.Count >= 2 && (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved))
        {
            curDist = Vector2.Distance(touches[0].Position, touches[1].Position);
            float m = (touches[0].DeltaPosition - touches[1].DeltaPosition).Length();
            if (curDist > lastDist) distance += m * pinchSpeed / 10f;
            else distance -= m * pinchSpeed / 10f;
            lastDist = curDist;
        }

        if (touches.Count == 2)
        {
            x += input.GetAxis("Mouse X") * xSpeed * DragFactor;
            y -= input.GetAxis("Mouse Y") * ySpeed * DragFactor;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.FromEulerDegrees(new Vector3(y, x, 0f));
        var desired = t.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, Math.Clamp((float)cameraSpeed, 0f, 1f));
        Transform.Rotation = rotation;
    }

    /// <summary>Brings an angle past a full turn back by one turn, then clamps it to min..max.</summary>
    public float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    /// <summary>Clamps without failing on limits given the wrong way round (then the lower limit's value wins).</summary>
    static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
