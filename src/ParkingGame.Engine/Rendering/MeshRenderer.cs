using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Draws a generated mesh with a material. Reading <see cref="Material"/> gives this renderer
/// its own copy first, so changing it never touches the shared (template) material.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material? instance;

    public MeshShape mesh = new();
    public Material? sharedMaterial;
    public bool castShadows = true;

    public Material? SharedMaterial
    {
        get => instance ?? sharedMaterial;
        set { sharedMaterial = value; instance = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (instance == null)
            {
                instance = sharedMaterial?.Clone() ?? new Material();
            }
            return instance;
        }
        set => instance = value;
    }

    public bool HasOwnMaterial => instance != null;

    /// <summary>The material drawn now.</summary>
    public Material? DrawnMaterial => instance ?? sharedMaterial;

    /// <summary>True while any enabled camera sees this renderer (computed each frame; false at once when disabled).</summary>
    public bool IsVisible { get; internal set; }

    // Book-keeping of the visibility pass: slot in its registry, what the components were last told.
    internal int visibilityIndex = -1;
    internal bool visibilityReported, visibilityLeaving;

    protected internal override void OnEnabled() => Engine.Visibility.Add(this);

    protected internal override void OnDisabled() => Engine.Visibility.Remove(this);

    /// <summary>World-space bounding sphere.</summary>
    /// <remarks>
    /// Kept until the transform (or a parent) or the mesh's centre or size changes: most renderers
    /// stand still, and the visibility pass reads this for every one of them every frame.
    /// </remarks>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var t = Transform;
            int version = t.Version;
            var m = mesh;
            if (ReferenceEquals(m, boundsMesh) && version == boundsVersion && m.center == boundsMeshCenter && m.size == boundsMeshSize)
                return (boundsCenter, boundsRadius);
            var s = t.LossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            boundsCenter = t.TransformPoint(m.center);
            boundsRadius = m.BoundingRadius * scale;
            boundsVersion = version;
            boundsMesh = m;
            boundsMeshCenter = m.center;
            boundsMeshSize = m.size;
            return (boundsCenter, boundsRadius);
        }
    }

    /// <summary>True when the mesh (or its centre or size) is not the one the cached bounds were worked out for.</summary>
    internal bool MeshChangedSinceBounds
    {
        get
        {
            var m = mesh;
            return !ReferenceEquals(m, boundsMesh) || m.center != boundsMeshCenter || m.size != boundsMeshSize;
        }
    }

    int boundsVersion;
    MeshShape? boundsMesh; // null until first worked out
    Vector3 boundsMeshCenter, boundsMeshSize, boundsCenter;
    float boundsRadius;
}
