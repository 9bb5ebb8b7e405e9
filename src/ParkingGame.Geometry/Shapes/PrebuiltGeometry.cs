using System.Collections.Concurrent;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// Geometry built ahead on another thread (the first scene's, while the window opens): a
/// <see cref="GeometryCache"/> takes a description's geometry from here, once, instead of building
/// it on the drawing thread. Building is the same pure function of the description either way.
/// </summary>
public static class PrebuiltGeometry
{
    static readonly ConcurrentDictionary<MeshKey, MeshGeometry> ready = new();
    static volatile bool closed;

    /// <summary>Builds the geometry of each description not built yet; stops once <see cref="Close"/> was called.</summary>
    public static void Build(IEnumerable<MeshShape> shapes)
    {
        foreach (var shape in shapes)
        {
            if (closed) return;
            var key = MeshKey.Of(shape);
            if (!ready.ContainsKey(key)) ready.TryAdd(key, MeshGeometry.For(key));
        }
    }

    /// <summary>The geometry built ahead for a description, handed over once; false when there is none.</summary>
    internal static bool TryTake(MeshKey key, out MeshGeometry geometry) => ready.TryRemove(key, out geometry!);

    /// <summary>Drops what was not taken and builds nothing more (the start is over).</summary>
    public static void Close()
    {
        closed = true;
        ready.Clear();
    }
}
