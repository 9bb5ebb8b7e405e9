using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// Generated geometry by description: each distinct description is built once and the same
/// geometry is handed to every renderer (and every static batch) that describes it.
/// </summary>
public sealed class GeometryCache
{
    readonly Dictionary<MeshKey, MeshGeometry> built = new();

    public int Count => built.Count;

    public MeshGeometry Get(MeshShape shape) => Get(MeshKey.Of(shape));

    public MeshGeometry Get(MeshKey key)
    {
        if (!built.TryGetValue(key, out var g)) built[key] = g = PrebuiltGeometry.TryTake(key, out var ahead) ? ahead : MeshGeometry.For(key);
        return g;
    }

    /// <summary>Forgets a description's geometry (its GPU copy was unloaded); it is built again when asked for.</summary>
    public void Forget(MeshKey key) => built.Remove(key);
}
