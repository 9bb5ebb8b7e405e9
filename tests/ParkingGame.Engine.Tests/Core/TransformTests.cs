/*
 * Checks the conventions of transforms: angles in degrees, yaw turning forward from +Z towards +X,
 * world poses derived from the parent, and a version that changes when an object moves. The tests
 * build small trees in an empty scene, set a pose through one property and read it back through
 * another. Positions and directions are mostly compared through Near, since the rotations leave
 * small rounding errors.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance. A NaN in either vector makes the comparison false and
    /// so fails the test.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 359, 1)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(e));
        var q1 = MathUtil.FromEulerDegrees(e);
        var q2 = MathUtil.FromEulerDegrees(back);
        // Compares rotations and not angles, because different angle triples can mean the same
        // rotation. A quaternion and its negative also turn alike, hence the absolute value. The
        // threshold allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e} came back as {back}");
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_reads_in_0_to_360()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("t");
        var o = engine.CreateObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        o.Transform.EulerAngles = new Vector3(0, -10, 0);
        // Read back in the range from 0 to 360, -10 becomes 350.
        Assert.Equal(350f, o.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Child_world_pose_follows_the_parent_and_reparenting_keeps_the_world_pose()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("t");
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 degrees to (2,
        // 0, 0) and moved by the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(Vector3.UnitX, child.Transform.Forward);

        // Without a parent the child becomes a root of the active scene, and its local pose has to
        // take over what the parent contributed.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Assert.Contains(child, engine.ActiveScene.Roots);

        child.SetParent(parent);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Going back under the parent reverses the sum: 12 - 10 leaves 2 along x, which turned
        // back and halved is 1 along z.
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        // A parent placed under its own child would close a loop in the tree, so the call must
        // throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("t");
        var o = engine.CreateObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(4, 6, 3));
        // The target minus the position is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_to_another_parent_always_changes_the_version_of_the_object_and_its_children(bool keepWorldPose)
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("versions");
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        // The old parent has changed exactly as often as the new one plus the move's own changes.
        int moveChanges = keepWorldPose ? 2 : 1;
        // If a version were just an object's own changes plus its parent's, the move could go
        // unnoticed: with the world pose kept, 5 from the old parent would become 3 from the new
        // one plus 2 from the move, which is 5 again.
        for (int i = 0; i < 3 + moveChanges; i++) a.Transform.LocalPosition = new Vector3(i, 0, 0);
        for (int i = 0; i < 3; i++) b.Transform.LocalPosition = new Vector3(0, 0, 10 + i);
        var child = engine.CreateObject("child", a);
        var grandchild = engine.CreateObject("grandchild", child);
        int childBefore = child.Transform.Version, grandchildBefore = grandchild.Transform.Version;

        child.SetParent(b, keepWorldPose);

        Assert.NotEqual(childBefore, child.Transform.Version);
        // The grandchild's own local pose was not touched, so its version can change only through
        // its parent. Anything that caches by version depends on that.
        Assert.NotEqual(grandchildBefore, grandchild.Transform.Version);
    }
}
