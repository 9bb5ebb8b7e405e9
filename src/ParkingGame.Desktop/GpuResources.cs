using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ParkingGame.Engine.Rendering;
using EngineTexture = ParkingGame.Engine.Rendering.Texture;

namespace ParkingGame.Desktop;

/// <summary>Meshes and textures uploaded to the GPU, made on first use and unloaded when no longer drawn.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>A mesh on the GPU with the description it was built from (to forget its geometry with it).</summary>
    readonly record struct Uploaded(MeshKey Key, Mesh Mesh);

    /// <summary>
    /// Set in the constructor because its callbacks use the instance's Geometry, which a field
    /// initialiser cannot reach.
    /// </summary>
    readonly FrameCache<MeshKey, Uploaded> meshes;
    /// <summary>
    /// Keyed by object, not content: pixels changed in place after upload are not noticed while the
    /// entry lives.
    /// </summary>
    readonly FrameCache<EngineTexture, Texture2D> textures = new(t => UploadTexture(t), Raylib.UnloadTexture, ReferenceEqualityComparer.Instance);

    public GpuResources()
    {
        meshes = new FrameCache<MeshKey, Uploaded>(k => new Uploaded(k, Upload(Geometry.Get(k))), u =>
        {
            Raylib.UnloadMesh(u.Mesh);
            Geometry.Forget(u.Key);
        });
        // One texel, point-sampled: untextured surfaces cost no filtering.
        White = UploadTexture(new EngineTexture("white", 1, 1, [255, 255, 255, 255]), filtered: false);
    }

    public Texture2D White { get; }

    /// <summary>The built geometry behind the meshes (kept for the static batches).</summary>
    public GeometryCache Geometry { get; } = new();

    /// <summary>
    /// Ask again each frame instead of keeping the result: the call marks the mesh as used, and a
    /// kept handle may be unloaded by EndFrame.
    /// </summary>
    public Mesh MeshFor(MeshShape shape) => meshes.Get(MeshKey.Of(shape)).Mesh;

    public Mesh MeshFor(in MeshKey key) => meshes.Get(key).Mesh;

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame()
    {
        meshes.EndFrame();
        textures.EndFrame();
    }

    public static Mesh Upload(MeshGeometry g)
    {
        var mesh = new Mesh(g.VertexCount, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.VertexCount; i++)
        {
            v[i] = g.Positions[i];
            n[i] = g.Normals[i];
            t[i] = g.Uvs[i];
        }
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        FreeCpuCopy(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Frees raylib's copy of an uploaded mesh's vertices: drawing reads only the GPU buffers, and
    /// the geometry it was built from is kept apart where it is needed, so the copy only held
    /// memory. The indices stay, small as they are: raylib draws a mesh indexed only while it has them.
    /// Unloading the mesh later frees its buffers and skips the emptied arrays.
    /// </summary>
    static void FreeCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
    }

    public Texture2D TextureFor(EngineTexture? texture) => texture == null ? White : textures.Get(texture);

    internal static Texture2D UploadTexture(EngineTexture texture, bool filtered = true)
    {
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D tex;
            if (filtered)
            {
                // The smaller levels are made on the CPU with the picture at hand: the driver's own
                // mipmap pass costs a software GL more than a tenth of a second the first time.
                var levels = Raylib.ImageCopy(image);
                try
                {
                    Raylib.ImageMipmaps(ref levels);
                    tex = Raylib.LoadTextureFromImage(levels);
                }
                finally { Raylib.UnloadImage(levels); }
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
        finally { handle.Free(); }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        // White sits outside the cache, so no sweep unloads it and it is released here.
        Raylib.UnloadTexture(White);
    }
}
