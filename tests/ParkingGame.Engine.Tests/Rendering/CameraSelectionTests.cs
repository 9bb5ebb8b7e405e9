/*
 * Pins down the rendering helpers that decide what is drawn: which camera is picked, where a world
 * point lands on the picture, which spheres the frustum keeps, and how a quality level resolves to
 * a preset. The camera choice is tested on a live engine, because it depends on depth, enabling
 * order and object activity. The projection and frustum tests need no scene; they build a view
 * matrix and a projection and pass them on, view first.
 */
using System.Numerics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Rendering;

public class CameraSelectionTests
{
    static (GameEngine, Camera) AddCamera(GameEngine engine, string name, float depth, string tag = "Untagged")
    {
        var o = engine.CreateObject(name);
        o.Tag = tag;
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        return (engine, c);
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_draws_and_ties_go_to_the_one_enabled_last()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("cams");
        // The depths are -1, 2 and 2, so the choice is between a and b, and b wins because it was
        // added, and so enabled, later.
        var (_, low) = AddCamera(engine, "low", -1);
        var (_, a) = AddCamera(engine, "a", 2, "MainCamera");
        var (_, b) = AddCamera(engine, "b", 2);
        Assert.Same(b, CameraSelection.DrawingCamera(engine));

        // Re-enabling a makes it the last enabled of the two at depth 2.
        a.Enabled = false;
        Assert.Same(b, CameraSelection.DrawingCamera(engine));
        a.Enabled = true;
        Assert.Same(a, CameraSelection.DrawingCamera(engine));

        // One camera goes out through its object and the other through its own switch; both routes
        // must remove it, leaving low at depth -1.
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        Assert.Same(low, CameraSelection.DrawingCamera(engine));
        Assert.Null(engine.MainCamera); // the tagged one is inactive
        low.Enabled = false;
        Assert.Null(CameraSelection.DrawingCamera(engine));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 10, 0.5f, 0.5f)]       // straight ahead: the centre
    [InlineData(0, 0, 0, 3, 0, 10, 1.0f, 0.5f)]       // to the right (+X): right half
    [InlineData(0, 0, 0, 0, 2, 10, 0.5f, 0.25f)]      // above (+Y): upper half
    [InlineData(0, 90, 0, 10, 0, 0, 0.5f, 0.5f)]      // turned right, looking along +X
    public void Points_land_where_a_left_handed_camera_sees_them(float pitch, float yaw, float roll, float x, float y, float z, float expectX, float expectY)
    {
        // The camera sits at the origin, so only its rotation matters. With yaw 90 it looks along
        // +X, and the point (10, 0, 0) lands in the centre.
        var view = CameraSelection.ViewMatrix(Vector3.Zero, MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, roll)));
        var proj = CameraSelection.Projection(60, 16f / 9f, 0.1f, 100);
        var p = CameraSelection.WorldToPicture(new Vector3(x, y, z), view, proj, 1, 1);
        Assert.NotNull(p);
        // Sides only: exact spots depend on the lens, the side is the convention under test.
        Assert.Equal(MathF.Sign(expectX - 0.5f), MathF.Sign(MathF.Round(p!.Value.X - 0.5f, 4)));
        // Picture Y grows downward: a point above the camera expects 0.25, so both signs are -1.
        // Rounding to four places turns float noise at the centre into a sign of 0.
        Assert.Equal(MathF.Sign(expectY - 0.5f), MathF.Sign(MathF.Round(p.Value.Y - 0.5f, 4)));
    }

    [Fact]
    public void Points_behind_the_camera_are_not_on_the_picture_and_the_frustum_skips_them()
    {
        var view = CameraSelection.ViewMatrix(new Vector3(0, 1, 0), Quaternion.Identity);
        var proj = CameraSelection.Projection(60, 16f / 9f, 0.1f, 50);
        Assert.Null(CameraSelection.WorldToPicture(new Vector3(0, 1, -5), view, proj, 1280, 720));
        var frustum = new ViewFrustum(view * proj);
        Assert.True(frustum.Intersects(new Vector3(0, 1, 10), 1));
        Assert.False(frustum.Intersects(new Vector3(0, 1, -10), 1));
        Assert.False(frustum.Intersects(new Vector3(0, 1, 80), 1)); // beyond the far plane
        // The centre is behind the eye, but radius 1 reaches z = 0.5, past the near plane at 0.1.
        Assert.True(frustum.Intersects(new Vector3(0, 1, -0.5f), 1)); // straddles the camera
    }

    [Fact]
    public void Quality_presets_grow_from_fastest_to_best_and_levels_outside_take_the_nearest()
    {
        var all = QualityPresets.All;
        Assert.Equal(QualityPresets.Count, all.Count);
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].ShadowMapSize >= all[i - 1].ShadowMapSize);
            Assert.True(all[i].MaxLights >= all[i - 1].MaxLights);
            Assert.True(all[i].DrawDistance > all[i - 1].DrawDistance);
        }
        Assert.All(all, p => Assert.InRange(p.MaxLights, 0, QualityPresets.MaxLightsSupported));
        Assert.Same(all[0], QualityPresets.For(-3));
        // Index 5 is written out, so the expected preset for level 9 must be revisited if the list
        // grows.
        Assert.Same(all[5], QualityPresets.For(9));
    }
}
