using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A light shaft that fades out as the main camera comes near: its tint's alpha is the camera's
/// distance over <see cref="multiplier"/>, unclamped, so it passes 1 further away.
/// </summary>
public class ShaftVolume : Behaviour
{
    public const string TintColor = "_TintColor";

    public Transform? target;
    /// <summary>The shaft's own copy of its renderer's material.</summary>
    public Material? mat;
    public Color mainColor;
    /// <summary>Metres at which the shaft is fully opaque.</summary>
    public float multiplier = 100;
    public float distance;
    public bool canCompute;

    protected override void OnFirstFrame()
    {
        target = Engine.MainCamera?.Transform;
        if (target == null) Log.LogWarning("Please add a main camera for the light shaft {Shaft}", SceneObject.Path);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.LogWarning("Please add a mesh renderer to the light shaft {Shaft}", SceneObject.Path);
            return;
        }
        mat = renderer.Material;
        mainColor = mat.GetColor(TintColor);
    }

    protected override void OnFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed || mat == null || !canCompute) return;
        distance = Vector3.Distance(Transform.Position, target.Position);
        mat.SetColor(TintColor, mainColor.WithAlpha(distance / multiplier));
    }

    protected override void OnBecameVisible() => canCompute = true;
    protected override void OnBecameInvisible() => canCompute = false;
}
