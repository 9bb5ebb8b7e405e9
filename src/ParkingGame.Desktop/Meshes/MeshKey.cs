using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>
/// Everything that tells one generated mesh from another: two renderers whose descriptions give
/// the same key share one mesh, on the GPU and in the static batches.
/// </summary>
public readonly record struct MeshKey(MeshShapeKind Kind, Vector3 Size, Vector3 Center, int Segments, float Rounding, int Style, MeshKeyBody Body)
{
    public static MeshKey Of(MeshShape s) =>
        new(s.shape, s.size, s.center, s.segments, s.rounding, s.style, MeshKeyBody.Of(s.body ?? Defaults));

    static readonly MeshShapeBody Defaults = new();
}
