using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

/// <summary>
/// A lens-flare billboard: faces its camera while seen and widens with the camera's distance
/// up to <see cref="FadeDist"/>; further away it keeps the width it had last.
/// </summary>
public class SimpleFlare : Behaviour
{
    public FlareType flareType = FlareType.Negative;
    public float multiplier = 3;
    /// <summary>Metres up to which the width is recomputed.</summary>
    public float FadeDist = 100;
    public bool canCompute;
    public bool canFade;
    public float Dist;
    /// <summary>The camera the flare faces; the main camera when the design leaves it empty.</summary>
    public Transform? cam;
    /// <summary>The object turned and scaled; the flare's own when the design leaves it empty.</summary>
    public SceneObject? target;
    /// <summary>The local scale of <see cref="target"/> at start.</summary>
    public Vector3 temp;
    public bool positive;

    protected override void OnFirstFrame()
    {
        if (target == null) target = SceneObject;
        temp = target.Transform.LocalScale;
        if (cam == null) cam = Engine.MainCamera?.Transform;
        if (cam == null) Log.LogWarning("Please add a main camera for the flare {Flare} to face", SceneObject.Path);
        positive = flareType != FlareType.Negative;
    }

    protected override void OnFrame()
    {
        if (target == null || target.IsDestroyed || cam == null || cam.SceneObject.IsDestroyed) return;
        var camPos = cam.Position;
        Dist = Vector3.Distance(Transform.Position, camPos);
        canFade = Dist <= FadeDist;
        if (canCompute) target.Transform.LookAt(camPos);
        if (!canFade) return;
        float width = Width(positive, temp.X, Dist, multiplier);
        var scale = new Vector3(width, temp.Y, temp.Z);
        target.Transform.LocalScale = scale;
        // One line a frame: kept at debug level so the player's log stays readable.
        if (Log.IsEnabled(LogLevel.Debug)) Log.LogDebug("Flare {Target} scale {Scale}", target.Name, scale);
    }

    /// <summary>The flare's width at a distance: proportional for a positive flare, growing from the design width otherwise.</summary>
    static float Width(bool positive, float designWidth, float distance, float multiplier) =>
        positive ? multiplier * (designWidth * distance / 100f) : designWidth + distance / 100f * multiplier;

    protected override void OnBecameVisible() => canCompute = true;
    protected override void OnBecameInvisible() => canCompute = false;
}
