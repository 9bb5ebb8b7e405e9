using System.Collections;
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;

/// <summary>
/// The garage's camera: keeps looking at its target while it glides between a few fixed
/// positions (N, or the garage's buttons, moves on to the next).
/// </summary>
public class GarageCamera : Behaviour
{
    public Transform? target;
    public Vector3[] camPosition = [];
    public float cameraMoveSpeed = 1.0f;
    public int targetPosition;

    protected override void OnFrame()
    {
        if (target != null) Transform.LookAt(target.Position);
        if (Engine.Input.GetKeyDown(Key.N)) NextTarget();
    }

    public void NextTarget()
    {
        int count = camPosition?.Length ?? 0;
        targetPosition = targetPosition < count - 1 ? targetPosition + 1 : 0;
        GlideTo(targetPosition);
    }

    public void DeActivateTarget()
    {
        if (targetPosition != 1) return;
        targetPosition = 0;
        GlideTo(0);
    }

    /// <summary>Glides to position <paramref name="number"/> when there is one, else to the current position.</summary>
    public void GoTarget(int number)
    {
        if (number >= 0 && number < (camPosition?.Length ?? 0)) targetPosition = number;
        GlideTo(targetPosition);
    }

    public void SetTarget(Transform transform) => target = transform;

    /// <summary>
    /// Moves a transform from where it is to <paramref name="end"/> in 1 / speed seconds, one step a
    /// frame, ending exactly on it; a speed that is zero, negative or not a number moves it there at once.
    /// </summary>
    public IEnumerator MoveResource(Transform transform, Vector3 end, float speed)
    {
        if (!(speed > 0) || float.IsInfinity(speed))
        {
            transform.Position = end;
            yield break;
        }
        var start = transform.Position;
        float t = 0;
        while (true)
        {
            t += Time.DeltaTime * speed;
            transform.Position = t >= 1f ? end : Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));
            yield return null;
            if (t >= 1f) yield break;
        }
    }

    /// <summary>Starts a glide to a position; with no positions the camera stays where it is.</summary>
    void GlideTo(int index)
    {
        if (index < 0 || index >= (camPosition?.Length ?? 0)) return;
        StartRoutine(MoveResource(Transform, camPosition![index], cameraMoveSpeed));
    }
}
