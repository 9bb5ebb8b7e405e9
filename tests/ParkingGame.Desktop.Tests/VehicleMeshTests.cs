/*
 * Builds meshes for vehicles, wheels and street scenery from their descriptions and checks them as
 * plain numbers, with no window opened. Each test describes a shape as a MeshShape, has
 * MeshGeometry.For turn it into triangles, or asks a GeometryCache for them, and then measures the
 * vertices with MeshChecks or its own arithmetic. The checks share one frame: a shape is centred
 * on the origin, with its width along x, height along y and front towards +z. The tests share no
 * changing state, only the Hatch proportions, which they read and must not alter, so they run in
 * any order.
 */
using System.Numerics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Geometry;

namespace ParkingGame.Desktop.Tests;

public class VehicleMeshTests
{
    /// <summary>
    /// One set of proportions serves the car, bus and cab shapes. On the 4.2 long car it puts the
    /// front axle at z = 2.1 - 0.85 = 1.25 and the rear one at 1.25 - 2.6 = -1.35.
    /// </summary>
    static readonly MeshShapeBody Hatch = new() { wheelbase = 2.6f, frontOverhang = 0.85f, wheelRadius = 0.33f, rideHeight = 0.16f, cabin = MeshShapeCabin.Hatch };

    static MeshShape Shape(string kind, float x, float y, float z, int style = 0, MeshShapeBody? body = null) =>
        new() { shape = kind, size = new Vector3(x, y, z), style = style, body = body };

    /// <summary>Every new shape, with whether it is a closed solid (or a set of closed solids) and whether it fills its box.</summary>
    public static TheoryData<string, float, float, float, bool, bool> Shapes() => new()
    {
        { StockShapes.CarBody, 1.8f, 1.38f, 4.2f, true, true },
        { StockShapes.BusBody, 2.55f, 2.95f, 12f, true, true },
        { StockShapes.TruckCab, 2.5f, 2.7f, 2.3f, true, true },
        { StockShapes.TrailerBox, 2.55f, 2.7f, 10.5f, true, true },
        { StockShapes.FuelTank, 1.3f, 0.6f, 0.6f, true, false },
        { StockShapes.Tyre, 0.22f, 0.66f, 0.66f, true, true },
        { StockShapes.Rim, 0.2f, 0.42f, 0.42f, false, true },
        { StockShapes.Lens, 0.36f, 0.11f, 0.16f, true, true },
        { StockShapes.Bumper, 1.7f, 0.17f, 0.2f, true, true },
        { StockShapes.Mirror, 0.2f, 0.12f, 0.08f, true, true },
        { StockShapes.Plate, 0.5f, 0.11f, 0.012f, true, true },
        { StockShapes.Cone, 0.38f, 0.72f, 0.38f, true, true },
        { StockShapes.LampPost, 0.4f, 6f, 1.6f, true, false },
        { StockShapes.TreeTrunk, 0.5f, 3f, 0.5f, true, true },
        { StockShapes.TreeCrown, 3.6f, 3.9f, 3.6f, true, false },
        { StockShapes.Building, 30f, 14f, 16f, true, true },
        { StockShapes.Arrow, 1.2f, 0.01f, 3.2f, false, true },
        { StockShapes.Kerb, 20f, 0.16f, 0.35f, true, true },
        { StockShapes.Barrier, 40f, 0.8f, 0.3f, true, true },
        { StockShapes.Wall, 60f, 1.8f, 0.3f, true, true },
        { StockShapes.Blob, 2.4f, 0f, 4.7f, false, false },
    };

    /// <summary>
    /// Size checks run before the surface checks. Rows marked as not closed, such as the rim and
    /// the arrow, skip the edge and volume checks, since an open sheet has border edges and
    /// encloses no volume.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_stays_in_its_box_faces_outwards_and_closed_solids_have_no_holes(string kind, float x, float y, float z, bool closed, bool fills)
    {
        // Only the three shells that follow wheel and cabin proportions get a body; the other
        // shapes are built with none.
        var shape = Shape(kind, x, y, z, body: kind is StockShapes.CarBody or StockShapes.BusBody or StockShapes.TruckCab ? Hatch : null);
        var g = MeshGeometry.For(shape);
        Assert.True(g.TriangleCount > 0, $"{kind}: no triangles");
        // The highest index is one less than the vertex count, so staying below 65535 lets every
        // index fit a ushort.
        Assert.True(g.VertexCount < ushort.MaxValue, $"{kind}: {g.VertexCount} vertices do not fit 16-bit indices");
        var (min, max) = MeshChecks.Bounds(g);
        // The box is centred, so half the size is the limit on either side. The extra 0.002
        // absorbs rounding and gives the flat blob, whose height is 0, some room at all.
        var half = shape.size / 2 + new Vector3(2e-3f);
        // The pattern always matches and only names the farthest reach on each axis, taken from
        // both corners, so one comparison covers both sides.
        Assert.True(Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)) is var far && far.X <= half.X && far.Y <= half.Y && far.Z <= half.Z,
            $"{kind}: reaches {min}..{max}, outside its size {shape.size}");
        if (fills)
        {
            // What is drawn is what the colliders and wheels were sized for.
            var extent = max - min;
            // The allowance is 3 % of the box's diagonal: for the car, whose diagonal is about
            // 4.77, the span may miss the size by about 0.14.
            Assert.True(Vector3.Distance(extent, shape.size) < 0.03f * shape.size.Length(), $"{kind}: spans {extent}, not its size {shape.size}");
        }
        Assert.True(MeshChecks.MisturnedTriangles(g) == 0, $"{kind}: {MeshChecks.MisturnedTriangles(g)} triangles face against their normals");
        if (closed)
        {
            Assert.True(MeshChecks.OpenEdges(g) == 0, $"{kind}: {MeshChecks.OpenEdges(g)} open edges");
            // The sign of the volume tells inside from outside only on a surface without holes, so
            // this relies on the open-edge check before it.
            Assert.True(MeshChecks.SignedVolume(g) > 0, $"{kind}: its faces point inwards");
        }
    }

    [Theory]
    [InlineData(MeshShapeCabin.Hatch)]
    [InlineData(MeshShapeCabin.Saloon)]
    [InlineData(MeshShapeCabin.Estate)]
    [InlineData(MeshShapeCabin.Suv)]
    [InlineData(MeshShapeCabin.Coupe)]
    public void The_wheel_arches_leave_room_for_the_wheels_where_the_proportions_put_them(MeshShapeCabin cabin)
    {
        var body = new MeshShapeBody { wheelbase = 2.7f, frontOverhang = 0.9f, wheelRadius = 0.35f, rideHeight = 0.18f, cabin = cabin };
        var size = new Vector3(1.82f, 1.45f, 4.5f);
        var g = MeshGeometry.For(new MeshShape { shape = StockShapes.CarBody, size = size, body = body });
        // The body's underside is rideHeight above the ground and the wheel's centre wheelRadius
        // above it. Here that gives -0.725 - 0.18 + 0.35 = -0.555, measured from the body's
        // middle.
        float wheelY = -size.Y / 2 - body.rideHeight + body.wheelRadius;
        // The front axle lies at 2.25 - 0.9 = 1.35 and the rear one at 1.35 - 2.7 = -1.35.
        float front = size.Z / 2 - body.frontOverhang, rear = front - body.wheelbase;
        foreach (var p in g.Positions)
            foreach (float axle in (ReadOnlySpan<float>)[front, rear])
            {
                // Distance is taken in side view, leaving x out, so a vertex anywhere across the
                // car's width counts against the wheel's circle.
                float d = new Vector2(p.Y - wheelY, p.Z - axle).Length();
                Assert.True(d > body.wheelRadius, $"{cabin}: the body at {p} cuts into the wheel on the axle at z = {axle}");
            }
    }

    [Fact]
    public void The_cabin_styles_give_different_tails()
    {
        var size = new Vector3(1.8f, 1.42f, 4.6f);
        // The front points to +z, so the smallest z is where the glass ends at the back.
        float RearOfGlass(MeshShapeCabin c)
        {
            var g = MeshGeometry.For(new MeshShape { shape = StockShapes.CarGlass, size = size, body = new MeshShapeBody { wheelbase = 2.75f, frontOverhang = 0.9f, cabin = c } });
            return MeshChecks.Bounds(g).Min.Z;
        }
        float TailHeight(MeshShapeCabin c)
        {
            var g = MeshGeometry.For(new MeshShape { shape = StockShapes.CarBody, size = size, body = new MeshShapeBody { wheelbase = 2.75f, frontOverhang = 0.9f, cabin = c } });
            // Looks at the last 0.25 of the car, here z below -2.05, and takes its highest point.
            // Max throws if no vertex lies there, so a body that stops short of its tail fails
            // too.
            return g.Positions.Where(p => p.Z < -size.Z / 2 + 0.25f).Max(p => p.Y);
        }
        // A saloon's rear window stops above its boot; an estate's glass runs almost to the back.
        Assert.True(RearOfGlass(MeshShapeCabin.Saloon) > RearOfGlass(MeshShapeCabin.Estate) + 0.4f, $"glass ends at {RearOfGlass(MeshShapeCabin.Saloon)} and {RearOfGlass(MeshShapeCabin.Estate)}");
        // The estate's roof reaches the tail; the saloon's boot is far lower there.
        Assert.True(TailHeight(MeshShapeCabin.Estate) > TailHeight(MeshShapeCabin.Saloon) + 0.3f, $"tails at {TailHeight(MeshShapeCabin.Estate)} and {TailHeight(MeshShapeCabin.Saloon)}");
    }

    [Fact]
    public void The_four_rim_styles_are_four_different_wheels_and_styles_wrap_round()
    {
        var meshes = Enumerable.Range(0, 4).Select(s => MeshGeometry.For(Shape(StockShapes.Rim, 0.2f, 0.42f, 0.42f, s))).ToList();
        // Compares each pair once: b starts after a, which gives six pairs for four styles.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.False(meshes[a].Positions.SequenceEqual(meshes[b].Positions), $"rim styles {a} and {b} are the same mesh");
        // A style beyond the shop's four draws one of them rather than nothing.
        Assert.Equal(meshes[1].Positions, MeshGeometry.For(Shape(StockShapes.Rim, 0.2f, 0.42f, 0.42f, 5)).Positions);
    }

    [Fact]
    public void A_tyre_leaves_its_middle_open_for_a_rim_of_the_matching_size()
    {
        var tyre = MeshGeometry.For(Shape(StockShapes.Tyre, 0.22f, 0.66f, 0.66f));
        // The rim's diameter is 0.64 of the tyre's, 0.4224 here, so its radius is about 0.211.
        // Changing the tyre's hole or this ratio alone breaks the fit.
        var rim = MeshGeometry.For(Shape(StockShapes.Rim, 0.2f, 0.66f * 0.64f, 0.66f * 0.64f));
        // The axle runs along x, so distance from it is measured in y and z; the nearest tyre
        // vertex marks the edge of the hole.
        float tyreInside = tyre.Positions.Min(p => new Vector2(p.Y, p.Z).Length());
        float rimOutside = rim.Positions.Max(p => new Vector2(p.Y, p.Z).Length());
        Assert.InRange(rimOutside - tyreInside, 0f, 0.02f); // the rim fills the hole and hides the seam
    }

    [Fact]
    public void One_geometry_is_built_per_description_and_shared()
    {
        var cache = new GeometryCache();
        var a = cache.Get(Shape(StockShapes.CarBody, 1.8f, 1.4f, 4.2f, body: new MeshShapeBody { cabin = MeshShapeCabin.Saloon }));
        // A separate but equal description, nested body included, must find the first geometry:
        // the cache compares contents, not references.
        var b = cache.Get(Shape(StockShapes.CarBody, 1.8f, 1.4f, 4.2f, body: new MeshShapeBody { cabin = MeshShapeCabin.Saloon }));
        Assert.Same(a, b);
        Assert.NotSame(a, cache.Get(Shape(StockShapes.CarBody, 1.8f, 1.4f, 4.2f, body: new MeshShapeBody { cabin = MeshShapeCabin.Estate })));
        Assert.NotSame(a, cache.Get(Shape(StockShapes.CarBody, 1.8f, 1.4f, 4.3f, body: new MeshShapeBody { cabin = MeshShapeCabin.Saloon })));
        var rim0 = cache.Get(Shape(StockShapes.Rim, 0.2f, 0.42f, 0.42f, 0));
        Assert.NotSame(rim0, cache.Get(Shape(StockShapes.Rim, 0.2f, 0.42f, 0.42f, 2)));
        Assert.Same(rim0, cache.Get(Shape(StockShapes.Rim, 0.2f, 0.42f, 0.42f, 0)));
        // Five distinct descriptions were asked for: saloon, estate, longer saloon, rim 0 and rim
        // 2. The repeated requests must add no entry.
        Assert.Equal(5, cache.Count);
    }

    public static TheoryData<string, int> OddDescriptions()
    {
        var data = new TheoryData<string, int>();
        // Takes the names from the builders themselves, so a newly registered shape is tested with
        // all four odd descriptions without a change here.
        foreach (var kind in ShapeBuilders.Names)
            for (int odd = 0; odd < 4; odd++) data.Add(kind, odd);
        return data;
    }

    [Theory]
    [MemberData(nameof(OddDescriptions))]
    public void A_shape_described_oddly_in_a_content_file_is_still_built_inside_its_box(string kind, int odd)
    {
        // The cases are a zero size, negative sides, sides and rounding that are not finite, and a
        // small box whose proportions cannot fit it: a wheelbase of 9 in a length of 0.5, with a
        // cabin value outside the enum.
        var shape = odd switch
        {
            0 => new MeshShape { shape = kind, size = Vector3.Zero },
            1 => new MeshShape { shape = kind, size = new Vector3(-1.8f, 1.4f, -4.2f) },
            2 => new MeshShape { shape = kind, size = new Vector3(float.NaN, 1, float.PositiveInfinity), rounding = float.NaN },
            _ => new MeshShape { shape = kind, size = new Vector3(0.3f, 0.2f, 0.5f), body = new MeshShapeBody { wheelbase = 9, frontOverhang = -3, wheelRadius = 4, rideHeight = -1, cabin = (MeshShapeCabin)42 } },
        };
        var g = MeshGeometry.For(shape);
        Assert.True(g.VertexCount < ushort.MaxValue);
        // One NaN or infinite coordinate would also spoil bounds computed from the mesh, so every
        // vertex is looked at rather than just the extremes.
        Assert.All(g.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{kind}: a vertex at {p}"));
        Assert.All(g.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z), $"{kind}: a normal {n}"));
        // The plain solids keep their own rules (a capsule is as wide as it is asked to be, like its collider).
        if ((odd == 1 || odd == 3) && ShapeBuilders.Get(kind).FitsItsSize)
        {
            // A negative side counts by its magnitude, so -1.8 allows x up to 0.902 either way.
            // The zero and non-finite sizes are left out because they give no usable box to
            // compare with.
            var half = Vector3.Abs(shape.size) / 2 + new Vector3(2e-3f);
            Assert.All(g.Positions, p => Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{kind}: {p} outside {shape.size}"));
        }
    }

    [Theory]
    [InlineData(StockShapes.CarBody, StockShapes.CarGlass, 1.8f, 1.4f, 4.2f)]
    [InlineData(StockShapes.BusBody, StockShapes.BusGlass, 2.55f, 2.95f, 12f)]
    [InlineData(StockShapes.TruckCab, StockShapes.TruckGlass, 2.5f, 2.7f, 2.3f)]
    public void Side_windows_stand_off_the_shell_they_are_laid_on_and_stay_in_the_box(string bodyKind, string glassKind, float x, float y, float z)
    {
        // Shell and glass get the same size and proportions, so their vertices share one space and
        // can be compared directly.
        var body = MeshGeometry.For(Shape(bodyKind, x, y, z, body: Hatch));
        var glass = MeshGeometry.For(Shape(glassKind, x, y, z, body: Hatch));
        var (gMin, gMax) = MeshChecks.Bounds(glass);
        // The shell's widest point at the heights the windows cover.
        float shell = body.Positions.Where(p => p.Y > gMin.Y + 0.05f && p.Y < gMax.Y - 0.05f).Max(p => MathF.Abs(p.X));
        float pane = glass.Positions.Max(p => MathF.Abs(p.X));
        // A window flush with the paint flickers through it where the depth buffer cannot tell them apart.
        Assert.True(pane >= shell + 0.01f, $"{glassKind}: windows at {pane} on a shell {shell} wide");
        // Together with the check above, this holds the shell to x / 2 - 0.009 at window height:
        // at most 0.891 for the 1.8 wide car, whose panes may reach 0.901.
        Assert.True(pane <= x / 2 + 1e-3f, $"{glassKind}: windows at {pane} outside the box");
    }
}
