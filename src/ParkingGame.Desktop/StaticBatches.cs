using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using EngineMaterial = ParkingGame.Engine.Rendering.Material;

namespace ParkingGame.Desktop;

/// <summary>
/// Unmoving surfaces merged into one mesh per look and patch of ground: a car park of hundreds
/// of kerbs, lines, cones and walls draws in a handful of calls. The merge is redone only when
/// the set of static renderers or their materials change; it is culled patch by patch.
/// </summary>
internal sealed class StaticBatches(GpuResources gpu) : IDisposable
{
    /// <summary>Side of the square patches of ground a merge is split into, metres.</summary>
    public const float PatchSize = 40f;
    /// <summary>Vertices per merged mesh, kept under the 16-bit index limit.</summary>
    public const int MaxVertices = 60000;

    internal struct Batch
    {
        public Mesh Mesh;
        public Vector3 Center;
        public float Radius;
        public EngineMaterial Material;
        public bool CastShadows;
        public int Sources;
        /// <summary>Made of shapes that lie on others (windows, lenses, plates).</summary>
        public bool Overlay;
    }

    readonly List<Batch> batches = new();
    readonly List<MeshRenderer> pending = new();
    int signature, builtSignature, builtCount = -1;
    HashCode hash;

    public IReadOnlyList<Batch> Batches => batches;
    public int Rebuilds { get; private set; }

    /// <summary>Starts a frame's count of the static renderers.</summary>
    public void Begin()
    {
        pending.Clear();
        hash = new HashCode();
    }

    public void Note(MeshRenderer r)
    {
        pending.Add(r);
        var m = r.DrawnMaterial;
        hash.Add(RuntimeHelpers.GetHashCode(r));
        hash.Add(m == null ? 0 : RuntimeHelpers.GetHashCode(m));
        hash.Add(m?.Version ?? 0);
    }

    /// <summary>Ends the count; merges again when what is static has changed since the last merge.</summary>
    public void End()
    {
        signature = hash.ToHashCode();
        if (signature == builtSignature && pending.Count == builtCount) return;
        Rebuild();
        builtSignature = signature;
        builtCount = pending.Count;
    }

    void Rebuild()
    {
        Unload();
        Rebuilds++;
        var groups = new Dictionary<(SurfaceLook Look, bool Shadows, bool Overlay, int X, int Z), (List<MeshGeometry> Done, MeshGeometry Open, EngineMaterial Material, int Sources)>();
        foreach (var r in pending)
        {
            var world = r.Transform.InterpolatedLocalToWorld();
            var look = SurfaceLook.Of(r.DrawnMaterial);
            var geometry = gpu.Geometry.Get(r.mesh);
            if (geometry.VertexCount == 0) continue;
            var at = Vector3.Transform(r.mesh.center, world);
            var key = (look, r.castShadows, ShapeBuilders.LiesOnAnother(r.mesh.shape), (int)MathF.Floor(at.X / PatchSize), (int)MathF.Floor(at.Z / PatchSize));
            if (!groups.TryGetValue(key, out var group)) group = (new List<MeshGeometry>(), new MeshGeometry(), r.DrawnMaterial ?? new EngineMaterial(), 0);
            if (group.Open.VertexCount + geometry.VertexCount > MaxVertices && group.Open.VertexCount > 0)
            {
                group.Done.Add(group.Open);
                group.Open = new MeshGeometry();
            }
            group.Open.Append(geometry, world);
            group.Sources++;
            groups[key] = group;
        }
        foreach (var (key, group) in groups)
        {
            group.Done.Add(group.Open);
            foreach (var g in group.Done)
            {
                if (g.VertexCount == 0) continue;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                batches.Add(new Batch
                {
                    Mesh = GpuResources.Upload(g),
                    Center = (min + max) / 2,
                    Radius = (max - min).Length() / 2,
                    Material = group.Material,
                    CastShadows = key.Shadows,
                    Sources = group.Sources,
                    Overlay = key.Overlay,
                });
            }
        }
    }

    void Unload()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
    }

    public void Dispose() => Unload();
}
