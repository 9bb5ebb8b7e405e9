/*
 * Tests a flare that hides its renderer when a solid collider stands between it and the camera,
 * and shows it again once the line is clear. The line is tested every 0.3 seconds, counted from
 * the flare's first frame, so most tests step the clock to just before or just after a test is
 * due. Two states are watched: renderM.Enabled, which the line test sets, and canCompute, which
 * follows on the next frame according to whether the flare is seen.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Decor;

/// <summary>The occlusion-tested flare, with the main camera at the origin looking along +Z.</summary>
public class FlareLookAtTests : IDisposable
{
    const double Frame = 1 / 60.0;
    readonly GameHarness h = new();

    public FlareLookAtTests()
    {
        h.Engine.NewEmptyScene("flares");
        var cam = h.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
    }

    public void Dispose() => h.Dispose();

    GameEngine Engine => h.Engine;

    FlareLookAt Place(Vector3 position, bool raycast = true)
    {
        var obj = Engine.CreateObject("Flare");
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>().mesh.shape = MeshShapes.Quad;
        // Raycast is chosen while the object is inactive, so the flare starts with the wanted
        // value.
        obj.AddComponent<FlareLookAt>().Raycast = raycast;
        obj.SetActive(true);
        return obj.GetComponent<FlareLookAt>()!;
    }

    [Fact]
    public void A_seen_flare_takes_the_main_camera_and_its_own_renderer_and_faces_the_camera()
    {
        var flare = Place(new Vector3(5, 2, 30));
        Engine.RunFrames(2);
        Assert.Same(Engine.MainCamera!.Transform, flare.cam);
        Assert.Same(flare.GetComponent<MeshRenderer>(), flare.renderM);
        Assert.True(flare.canCompute);
        Assert.True(Vector3.Dot(flare.Transform.Forward, Vector3.Normalize(-flare.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void With_nothing_on_the_line_the_routine_shows_the_flare_again_at_its_next_test_every_interval()
    {
        var flare = Place(new Vector3(0, 0, 30));
        Engine.RunFrame(Frame); // the flare starts here; its first test is one interval later
        Engine.RunFor(0.3);     // the first test has just run
        // Hidden by hand just after a test, so only the next test can bring it back.
        flare.renderM!.Enabled = false;
        Engine.RunFrame(Frame);
        Assert.False(flare.canCompute); // a hidden renderer is not seen
        // With the frame above this makes 0.25 seconds since the last test, still short of the
        // interval; the 0.05 that follows completes 0.3.
        Engine.RunFor(0.25 - Frame);
        Assert.False(flare.renderM.Enabled);
        Engine.RunFor(0.05);
        Assert.True(flare.renderM.Enabled);
        Engine.RunFrame(Frame);
        Assert.True(flare.canCompute);
    }

    [Fact]
    public void A_flare_hidden_behind_a_building_disappears_within_an_interval_and_reappears_within_one_in_the_open()
    {
        var flare = Place(new Vector3(0, 0, 30));
        flare.SceneObject.AddComponent<SphereCollider>().radius = 0.5f; // its own collider never hides it
        Engine.RunFor(0.3 + Frame); // the first test has just run: the worst moment for the building to appear
        Assert.True(flare.renderM!.Enabled);

        var building = Engine.CreateObject("Building");
        // The box spans z 14.5 to 15.5 and reaches 5 to each side of the axis, so it cuts the line
        // from the flare at z 30 to the origin.
        building.Transform.Position = new Vector3(0, 0, 15);
        building.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        // This run and the single frame after it add up to exactly one interval, which pins the
        // change to the frame of the test.
        Engine.RunFor(0.3 - Frame);
        Assert.True(flare.renderM.Enabled); // not tested yet
        Engine.RunFrame(Frame);
        Assert.False(flare.renderM.Enabled);
        Assert.False(flare.renderM.IsVisible);
        Engine.RunFrame(Frame);
        Assert.False(flare.canCompute);
        Engine.RunFor(0.9 - Frame); // three more tests, the last one just now
        Assert.False(flare.renderM.Enabled); // stays hidden while the building stands there

        // The box now covers x 15 to 25, clear of the line at x 0. The tests must go on while the
        // renderer is off, or the flare could never return.
        building.Transform.Position = new Vector3(20, 0, 15); // the line is clear again
        Engine.RunFor(0.3);
        Assert.True(flare.renderM.Enabled);
        Engine.RunFrame(Frame);
        Assert.True(flare.canCompute);
    }

    [Fact]
    public void A_trigger_volume_on_the_line_does_not_hide_the_flare()
    {
        var flare = Place(new Vector3(0, 0, 30));
        var zone = Engine.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 15);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 10, 1);
        // The box has the size and place of the building that hides the flare in the test above;
        // only the trigger flag differs.
        box.isTrigger = true;
        Engine.RunFor(1.0);
        Assert.True(flare.renderM!.Enabled);
    }

    [Fact]
    public void Without_the_occlusion_test_nothing_touches_the_renderer()
    {
        var flare = Place(new Vector3(0, 0, 30), raycast: false);
        Engine.RunFrame(Frame);
        var building = Engine.CreateObject("Building");
        building.Transform.Position = new Vector3(0, 0, 15);
        building.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        Engine.RunFor(1.0);
        Assert.True(flare.renderM!.Enabled);
        // The first half shows that nothing hides the flare. With the building gone, a running
        // test would switch the renderer back on within 0.3 seconds, so this half shows that
        // nothing reveals it either.
        flare.renderM.Enabled = false;
        building.SetActive(false);
        Engine.RunFor(1.0);
        Assert.False(flare.renderM.Enabled);
    }
}
