/*
 * Checks the triangle meshes that MeshGeometry.For builds from a shape name, size and centre. The
 * theory takes its rows from Shapes and holds each mesh to its box, to the bounding radius the
 * engine computes for the same shape, and to outward winding. The two facts cover a builder
 * registered by name, including the failure for an unknown name, and a plane moved off the origin.
 * MeshChecks supplies the bounds for the registered shape.
 */
using System.Numerics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Geometry;

namespace ParkingGame.Desktop.Tests;

public class MeshGeometryTests
{
    /// <summary>
    /// Each row is a shape name and its full x, y, z size. Uneven sizes matter: a builder that
    /// mixed up two axes would leave its box.
    /// </summary>
    public static TheoryData<string, float, float, float> Shapes() => new()
    {
        { MeshShapes.Box, 2, 1, 4 },
        { MeshShapes.RoundedBox, 1.8f, 0.7f, 4.2f },
        { MeshShapes.Sphere, 3, 3.2f, 3 },
        { MeshShapes.Cylinder, 0.7f, 0.25f, 0.7f },
        { MeshShapes.Capsule, 0.6f, 2, 0.6f },
        { MeshShapes.Wedge, 1.5f, 0.6f, 1.2f },
        { MeshShapes.Plane, 10, 1, 6 },
        { MeshShapes.Quad, 2, 5, 1 },
    };

    [Fact]
    public void A_builder_registered_by_name_builds_its_shape_into_the_size_asked_for_and_content_may_name_it()
    {
        // A spike taller than the box it is asked for: pulled down into it, its width kept.
        ShapeBuilders.Register("TestSpike", new((g, _) => g.Box(new Vector3(0.5f, 2.5f, 0.5f))));
        Assert.True(MeshShapes.IsRegistered("TestSpike"));
        Assert.Contains("TestSpike", ShapeBuilders.Names);
        // The 1 high box centred at y = 3 spans 2.5 to 3.5, while x and z stay 1 wide although 2
        // was allowed: a shape is shrunk to fit, not stretched.
        var (min, max) = MeshChecks.Bounds(MeshGeometry.For(new MeshShape { shape = "TestSpike", size = new Vector3(2, 1, 2), center = new Vector3(0, 3, 0) }));
        Assert.Equal((new Vector3(-0.5f, 2.5f, -0.5f), new Vector3(0.5f, 3.5f, 0.5f)), (min, max));
        Assert.False(MeshShapes.IsRegistered("Unregistered"));
        var ex = Assert.Throws<KeyNotFoundException>(() => MeshGeometry.For(new MeshShape { shape = "Unregistered" }));
        Assert.Contains("Unregistered", ex.Message);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fits_its_size_and_the_engines_bounding_sphere_and_its_faces_point_outwards(string kind, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var shape = new MeshShape { shape = kind, size = size };
        var g = MeshGeometry.For(kind, size, Vector3.Zero, shape.segments, shape.rounding);
        Assert.True(g.TriangleCount > 0);
        Assert.True(g.VertexCount < ushort.MaxValue);
        // Positions are measured from the centre, so the limit is half the size plus a millimetre
        // for rounding: 1.5 wide allows 0.751 either way.
        var half = size / 2 + new Vector3(1e-3f);
        foreach (var p in g.Positions)
            Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{kind}: {p} outside its size {size}");
        // Culling uses the engine's sphere: the drawn mesh must lie inside it.
        Assert.True(g.BoundingRadius() <= shape.BoundingRadius + 1e-3f);

        for (int t = 0; t < g.TriangleCount; t++)
        {
            int a = g.Indices[3 * t], b = g.Indices[3 * t + 1], c = g.Indices[3 * t + 2];
            // A triangle with no area has a zero cross product, so it passes the winding check
            // below.
            var cross = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            var n = g.Normals[a] + g.Normals[b] + g.Normals[c];
            // The view mirrors the left-handed world, so a front face winds against its normal here.
            Assert.True(Vector3.Dot(cross, n) <= 1e-6f, $"{kind}: triangle {t} is wound the wrong way");
            // Flat shapes enclose nothing, so they have no inside to face away from.
            if (kind is MeshShapes.Plane or MeshShapes.Quad) continue;
            // Closed shapes: normals point away from the centre.
            var centroid = (g.Positions[a] + g.Positions[b] + g.Positions[c]) / 3;
            Assert.True(Vector3.Dot(n, centroid) > -1e-4f, $"{kind}: triangle {t} faces inwards");
        }
    }

    [Fact]
    public void A_centre_offset_moves_the_mesh_and_planes_face_up()
    {
        var g = MeshGeometry.For(MeshShapes.Plane, new Vector3(4, 1, 4), new Vector3(0, 0.5f, 0), 4, 0);
        Assert.All(g.Positions, p => Assert.Equal(0.5f, p.Y, 5));
        Assert.All(g.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Four segments a side need five vertices a side: 5 × 5 = 25.
        Assert.Equal(25, g.VertexCount); // a 4 × 4 grid, fine enough for the sea's waves
    }
}
