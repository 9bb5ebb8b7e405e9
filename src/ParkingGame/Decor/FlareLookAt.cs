using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A lens-flare billboard that faces the main camera while seen and hides while anything stands
/// on the line between it and the camera (tested every <see cref="updateInterval"/> seconds).
/// </summary>
public class FlareLookAt : Behaviour
{
    public bool canCompute;
    public Transform? cam;
    /// <summary>Seconds between occlusion tests.</summary>
    public float updateInterval = 0.3f;
    /// <summary>Whether the occlusion test runs.</summary>
    public bool Raycast = true;
    public MeshRenderer? renderM;

    protected override void OnFirstFrame()
    {
        cam = Engine.MainCamera?.Transform;
        if (cam == null) Log.LogWarning("Please add a main camera for the flare {Flare} to face", SceneObject.Path);
        if (Raycast) StartRoutine(Occlusion());
        renderM = GetComponent<MeshRenderer>();
        if (renderM == null) Log.LogWarning("Please add a mesh renderer to the flare {Flare}", SceneObject.Path);
    }

    protected override void OnFrame()
    {
        if (canCompute && cam != null && !cam.SceneObject.IsDestroyed) Transform.LookAt(cam.Position);
    }

    IEnumerator Occlusion()
    {
        while (true)
        {
            yield return Wait.Seconds(updateInterval);
            if (cam == null || cam.SceneObject.IsDestroyed || renderM == null || renderM.IsDestroyed) continue;
            bool blocked = SceneObject.Scene?.Physics.LineCast(Transform.Position, cam.Position, out _) ?? false;
            renderM.Enabled = !blocked;
        }
    }

    protected override void OnBecameVisible() => canCompute = true;
    protected override void OnBecameInvisible() => canCompute = false;
}
