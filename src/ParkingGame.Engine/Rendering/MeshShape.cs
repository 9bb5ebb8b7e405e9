using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>A mesh described by its shape and size in the object's local space.</summary>
public sealed class MeshShape
{
    /// <summary>The shape's registered name (<see cref="MeshShapes"/>): "Box", "CarBody", "Cone"…</summary>
    public string shape = MeshShapes.Box;
    /// <summary>Full extents (x, y, z); a cylinder's axis is local Y, its diameter x.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Offset of the shape's centre from the object's origin.</summary>
    public Vector3 center;
    /// <summary>Segments of round shapes; corner radius share of rounded boxes.</summary>
    public int segments = 16;
    public float rounding = 0.15f;
    /// <summary>Variant of a shape with several (the rim styles 0 to 3).</summary>
    public int style;
    /// <summary>Proportions of vehicle bodies; null takes the defaults.</summary>
    public MeshShapeBody? body;
    /// <summary>
    /// The object never moves once its scene is loaded: the renderer may merge it with the other
    /// unmoving surfaces of the same look into one mesh.
    /// </summary>
    public bool isStatic;

    /// <summary>Radius of a sphere around the shape's centre that encloses it.</summary>
    public float BoundingRadius => size.Length() * 0.5f;
}
