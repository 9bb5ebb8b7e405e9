using System.Numerics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Geometry;

namespace ParkingGame.Desktop.Tests;

public class PrebuiltGeometryTests
{
    [Fact]
    public void Geometry_built_ahead_on_another_thread_is_what_the_cache_would_build_and_is_handed_over_once_until_the_start_is_over()
    {
        // Sizes no other test draws, so no other cache in this process takes them first.
        var box = new MeshShape { shape = MeshShapes.RoundedBox, size = new Vector3(1.234f, 0.567f, 3.891f), rounding = 0.1f };
        var wheel = new MeshShape { shape = MeshShapes.Cylinder, size = new Vector3(0.713f, 0.291f, 0.713f), segments = 18 };
        var ahead = new Thread(() => PrebuiltGeometry.Build([box, wheel, box]));
        ahead.Start();
        ahead.Join();

        var first = new GeometryCache();
        var fromAhead = first.Get(box);
        var direct = MeshGeometry.For(box);
        Assert.Equal(direct.Positions, fromAhead.Positions);
        Assert.Equal(direct.Normals, fromAhead.Normals);
        Assert.Equal(direct.Indices, fromAhead.Indices);
        Assert.Same(fromAhead, first.Get(box));
        // Handed over once: another cache builds its own.
        Assert.NotSame(fromAhead, new GeometryCache().Get(box));

        Assert.True(PrebuiltGeometry.TryTake(MeshKey.Of(wheel), out var wheelAhead));
        Assert.Equal(MeshGeometry.For(wheel).Positions, wheelAhead.Positions);
        PrebuiltGeometry.Build([wheel]);

        PrebuiltGeometry.Close();
        // What was not taken is dropped, and nothing more is built ahead.
        Assert.False(PrebuiltGeometry.TryTake(MeshKey.Of(wheel), out _));
        PrebuiltGeometry.Build([box]);
        Assert.False(PrebuiltGeometry.TryTake(MeshKey.Of(box), out _));
    }
}
