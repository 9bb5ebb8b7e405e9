/*
 * Places cameras and boxes, runs frames and checks two things: the IsVisible state of a renderer
 * and the visible and invisible reports that behaviours on its object receive. IsVisible can be
 * read at any moment, while reports arrive during the visibility pass of a frame, so the tests
 * change something, run a frame and then read the list a Watcher has kept. Fresh, AddCamera and
 * AddBox build the usual scene, with the camera at the origin looking along +Z and a box 10 m
 * ahead. The last test calls the pass directly to measure its allocations.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>Writes the visibility reports its object receives.</summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Reports = new();
        /// <summary>
        /// Runs inside the report, after it has been noted, so a test can change renderers while
        /// the pass is under way.
        /// </summary>
        public Action? onVisible;
        protected internal override void OnBecameVisible() { Reports.Add("visible"); onVisible?.Invoke(); }
        protected internal override void OnBecameInvisible() => Reports.Add("invisible");
    }

    /// <summary>
    /// Counts in plain integers because a growing list of strings, as in Watcher, would itself
    /// allocate during the measured passes.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Visible, Invisible;
        protected internal override void OnBecameVisible() => Visible++;
        protected internal override void OnBecameInvisible() => Invisible++;
    }

    /// <summary>
    /// Throws from inside the report, to see whether other behaviours on the object still get
    /// theirs.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected internal override void OnBecameVisible() => throw new InvalidOperationException("boom");
    }

    static GameEngine Fresh()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("visibility");
        return engine;
    }

    /// <summary>A camera at the origin looking along +Z: 60° vertical, 16:9, 0.1 to 1000 m.</summary>
    static Camera AddCamera(GameEngine engine, Vector3 position = default, float yawDegrees = 0, string name = "Camera")
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        // The yaw turns about the vertical axis: 0 looks along +Z, 180 along -Z.
        obj.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        return obj.AddComponent<Camera>();
    }

    /// <summary>A unit box (bounding radius √3/2) with a watcher on the same object.</summary>
    static (MeshRenderer Renderer, Watcher Watcher) AddBox(GameEngine engine, Vector3 position, string name = "Box")
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var watcher = obj.AddComponent<Watcher>();
        var renderer = obj.AddComponent<MeshRenderer>();
        return (renderer, watcher);
    }

    /// <summary>
    /// The box's sphere has a radius of about 0.87. At 10 m the view is about 5.8 high and 10.3
    /// wide to each side, so 9 to the side is inside and 9 up is not. A point at height y lies
    /// y·cos 30° − 10·sin 30° outside the top plane: 6.2 gives 0.37, less than the radius, so it
    /// shows; 7 below gives 1.06 and is hidden. At the far plane, 1000.5 is 0.5 beyond and still
    /// touches, while 1001.5 is 1.5 beyond.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]       // straight ahead
    [InlineData(0, 0, -10, false)]     // behind the camera
    [InlineData(0, 0, 1001.5, false)]  // beyond the far plane
    [InlineData(0, 0, 1000.5, true)]   // straddles the far plane
    [InlineData(0, 0, -0.5, true)]     // around the eye: the sphere reaches past the near plane
    [InlineData(9, 0, 10, true)]       // wide but inside: the horizontal half angle follows the aspect
    [InlineData(0, 9, 10, false)]      // as far up is outside the 30° vertical half angle
    [InlineData(0, 6.2, 10, true)]     // centre just outside the top plane, the sphere reaches in
    [InlineData(0, -7, 10, false)]     // below
    [InlineData(-12, 0, 10, false)]    // left
    public void A_renderer_is_visible_when_its_bounding_sphere_touches_a_camera_frustum(float x, float y, float z, bool expected)
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(x, y, z));
        engine.RunFrame(1 / 60.0);
        Assert.Equal(expected, renderer.IsVisible);
        // A renderer starts out invisible, so one that is never seen produces no report at all
        // rather than an "invisible".
        Assert.Equal(expected ? ["visible"] : [], watcher.Reports);
    }

    /// <summary>
    /// The same scene is run twice and differs only in the Headless option, so the camera and the
    /// box cannot be the cause of the different result.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_headless_engine_draws_nothing_and_so_reports_no_renderer_visible(bool headless, bool expected)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = headless });
        engine.NewEmptyScene("visibility");
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrames(3);
        Assert.Equal(expected, renderer.IsVisible);
        Assert.Equal(expected ? ["visible"] : [], watcher.Reports);
    }

    [Fact]
    public void The_frustum_follows_the_camera_objects_world_pose_and_the_bounds_follow_scale_and_mesh_centre()
    {
        using var engine = Fresh();
        var rig = engine.CreateObject("Rig");
        rig.Transform.Position = new Vector3(100, 0, 0);
        // The rig is turned, not the camera: the child camera must take over both the place x =
        // 100 and the view along -Z from its parent.
        rig.Transform.EulerAngles = new Vector3(0, 180, 0);
        var camObj = engine.CreateObject("Camera", rig);
        camObj.Transform.LocalPosition = Vector3.Zero;
        camObj.AddComponent<Camera>();
        var (behind, _) = AddBox(engine, new Vector3(100, 0, 10), "behind");
        var (ahead, _) = AddBox(engine, new Vector3(100, 0, -10), "ahead");
        // Far above the view, but its mesh sits 40 m lower in front of the camera.
        var (shifted, _) = AddBox(engine, new Vector3(100, 40, -20), "shifted");
        // Brings the centre of the bounds from y = 40 down to y = 0, straight ahead of the camera,
        // while the object itself stays out of view.
        shifted.mesh.center = new Vector3(0, -40, 0);
        // Its centre lies outside the side plane; only its scale makes it reach in.
        var (big, _) = AddBox(engine, new Vector3(100, 20, -10), "big");
        engine.RunFrame(1 / 60.0);
        Assert.False(behind.IsVisible);
        Assert.True(ahead.IsVisible);
        Assert.True(shifted.IsVisible);
        Assert.False(big.IsVisible);
        // At 20 up and 10 ahead the centre is about 12.3 outside the top plane. Stretching the box
        // to 30 makes its half length 15, and since the bounds are a sphere, a stretch along x
        // reaches upwards too.
        big.Transform.LocalScale = new Vector3(30, 1, 1);
        engine.RunFrame(1 / 60.0);
        Assert.True(big.IsVisible);
    }

    [Fact]
    public void Entering_and_leaving_the_view_is_reported_once_per_change()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, -10));
        // Several frames are run after each change, so a report repeated per frame would show up
        // in the list.
        engine.RunFrames(3);
        Assert.Empty(watcher.Reports);
        renderer.Transform.Position = new Vector3(0, 0, 10);
        engine.RunFrames(3);
        Assert.Equal(["visible"], watcher.Reports);
        renderer.Transform.Position = new Vector3(50, 0, 10); // out to the right
        engine.RunFrames(3);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void Turning_the_camera_away_hides_what_it_saw()
    {
        using var engine = Fresh();
        var cam = AddCamera(engine);
        var (_, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrame(1 / 60.0);
        // Only the camera changes here; the box's own bounds stay as they were, yet its state has
        // to be worked out again.
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
    }

    [Fact]
    public void Without_an_enabled_camera_nothing_is_visible_and_disabling_the_camera_hides_its_view()
    {
        using var engine = Fresh();
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrames(2);
        Assert.False(renderer.IsVisible);
        var cam = AddCamera(engine);
        engine.RunFrame(1 / 60.0);
        Assert.True(renderer.IsVisible);
        // The camera is taken out in two ways, first by disabling the component and later by
        // deactivating its object, and both must end its view.
        cam.Enabled = false;
        engine.RunFrame(1 / 60.0);
        Assert.False(renderer.IsVisible);
        cam.Enabled = true;
        engine.RunFrame(1 / 60.0);
        cam.SceneObject.SetActive(false);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible", "visible", "invisible"], watcher.Reports);
    }

    [Fact]
    public void With_several_cameras_a_renderer_stays_visible_until_the_last_camera_that_sees_it_stops()
    {
        using var engine = Fresh();
        // The box at z = 10 is seen from both sides: by "front" from the origin and by "back" from
        // z = 20 looking towards it. "away" stands at z = 20 too but has the box behind it.
        var front = AddCamera(engine, name: "front");
        var back = AddCamera(engine, new Vector3(0, 0, 20), yawDegrees: 180, name: "back");
        var away = AddCamera(engine, new Vector3(0, 0, 20), name: "away"); // looks away from the box
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible"], watcher.Reports);
        front.Enabled = false;
        engine.RunFrames(2);
        // Losing one of two viewers is no change for the renderer, so nothing new is reported
        // while "back" still sees it.
        Assert.Equal(["visible"], watcher.Reports);
        Assert.True(renderer.IsVisible);
        back.Enabled = false;
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
        Assert.True(away.IsActiveAndEnabled); // a camera looking away keeps nothing visible
    }

    [Fact]
    public void A_disabled_renderer_is_invisible_at_once_and_its_behaviours_hear_of_it_in_the_next_pass()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrame(1 / 60.0);
        renderer.Enabled = false;
        // No frame has run since the renderer was disabled: the state drops at once, but the list
        // still ends with "visible" until the next pass.
        Assert.False(renderer.IsVisible);
        Assert.Equal(["visible"], watcher.Reports);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
        engine.RunFrames(2);
        renderer.Enabled = true;
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Reports);
        Assert.True(renderer.IsVisible);
    }

    [Fact]
    public void Disabling_and_enabling_a_renderer_within_one_frame_reports_nothing()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        engine.RunFrame(1 / 60.0);
        // IsVisible goes false for a moment, but no pass runs in between. The next pass finds the
        // renderer in view as before, so there is no change to tell.
        renderer.Enabled = false;
        renderer.Enabled = true;
        engine.RunFrames(2);
        Assert.Equal(["visible"], watcher.Reports);
        Assert.True(renderer.IsVisible);
    }

    [Fact]
    public void A_deactivated_object_tells_its_behaviours_it_is_invisible_and_is_seen_again_when_reactivated()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var parent = engine.CreateObject("Parent");
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        renderer.SceneObject.SetParent(parent);
        engine.RunFrame(1 / 60.0);
        // The box goes inactive through its parent, and its Watcher with it. The Watcher must
        // still hear "invisible", or it would go on believing it is seen.
        parent.SetActive(false);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
        parent.SetActive(true);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Reports);
    }

    [Fact]
    public void A_destroyed_renderer_is_invisible_to_the_behaviours_that_stay_and_a_destroyed_object_reports_to_nobody()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        var (other, otherWatcher) = AddBox(engine, new Vector3(0, 0, 12), "Other");
        engine.RunFrame(1 / 60.0);
        // Two kinds of removal: here the renderer alone goes and its object keeps the Watcher,
        // which hears "invisible". Below the whole object goes, so the other list ends with
        // "visible".
        engine.Destroy(renderer);
        engine.Destroy(other.SceneObject);
        engine.RunFrames(2);
        Assert.Equal(["visible", "invisible"], watcher.Reports);
        Assert.Equal(["visible"], otherWatcher.Reports);
        // Both renderers must have left the registry; one left behind would be tested against the
        // cameras in later frames.
        Assert.Equal(0, engine.Visibility.RendererCount);
        Assert.Equal(0, engine.BehaviourErrorCount);
    }

    [Fact]
    public void Reports_go_only_to_the_renderers_own_object()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        // The Watchers above and below the box have no renderer of their own, so a report reaching
        // them could only have travelled up or down the hierarchy.
        var parentWatcher = engine.CreateObject("Parent").AddComponent<Watcher>();
        renderer.SceneObject.SetParent(parentWatcher.SceneObject);
        var childWatcher = engine.CreateObject("Child", renderer.SceneObject).AddComponent<Watcher>();
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible"], watcher.Reports);
        Assert.Empty(parentWatcher.Reports);
        Assert.Empty(childWatcher.Reports);
    }

    [Fact]
    public void A_handler_that_disables_renderers_during_the_reports_leaves_the_pass_consistent()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var (first, firstWatcher) = AddBox(engine, new Vector3(0, 0, 10), "first");
        var (second, secondWatcher) = AddBox(engine, new Vector3(0, 0, 12), "second");
        // Disables the renderer being reported and another one that the same pass may or may not
        // have reported yet.
        firstWatcher.onVisible = () => { first.Enabled = false; second.Enabled = false; };
        engine.RunFrame(1 / 60.0);
        Assert.False(first.IsVisible);
        Assert.False(second.IsVisible);
        engine.RunFrames(2);
        Assert.Equal(["visible", "invisible"], firstWatcher.Reports);
        // Whether the second heard "visible" depends on registry order; it never ends believing it is seen.
        Assert.True(secondWatcher.Reports.Count == 0 || secondWatcher.Reports.SequenceEqual(["visible", "invisible"]), string.Join(",", secondWatcher.Reports));
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_other_behaviours_still_hear()
    {
        // With rethrow off, the handler's exception is counted and logged instead of coming out of
        // RunFrame, which lets the test read both afterwards.
        var engine = TestEngines.Create(out var log, rethrow: false);
        using var _ = engine;
        engine.NewEmptyScene("visibility");
        AddCamera(engine);
        var obj = engine.CreateObject("Box");
        obj.Transform.Position = new Vector3(0, 0, 10);
        // The Thrower is added before the Watcher, so if reports go out in the order of adding, an
        // exception that stopped them would leave the Watcher's list empty.
        obj.AddComponent<Thrower>();
        var watcher = obj.AddComponent<Watcher>();
        obj.AddComponent<MeshRenderer>();
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["visible"], watcher.Reports);
        Assert.Equal(1, engine.BehaviourErrorCount);
        Assert.Contains(log.Lines, l => l.Message.Contains("became visible"));
    }

    [Fact]
    public void A_renderer_follows_every_change_to_its_bounds_between_frames()
    {
        using var engine = Fresh();
        AddCamera(engine);
        var holder = engine.CreateObject("Holder");
        var elsewhere = engine.CreateObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(0, 0, -50);
        var (renderer, watcher) = AddBox(engine, new Vector3(0, 0, 10));
        renderer.SceneObject.SetParent(holder);
        // Each change below is followed by exactly one frame, so a change that the pass fails to
        // notice shows at the next assertion.
        void Frame() => engine.RunFrame(1 / 60.0);

        Frame();
        Assert.True(renderer.IsVisible);
        // The box keeps its local z of 10, so its world z becomes -30 + 10 = -20.
        holder.Transform.Position = new Vector3(0, 0, -30);    // a parent moves: the box is behind the camera
        Frame();
        Assert.False(renderer.IsVisible);
        // The size is edited inside the existing mesh object, without assigning the renderer's
        // property. The radius becomes about 43, which reaches from z = -20 past the camera.
        renderer.mesh.size = new Vector3(50, 50, 50);           // the mesh grows round it: it reaches in front again
        Frame();
        Assert.True(renderer.IsVisible);
        // Here the mesh object itself is replaced, the other way in which the bounds can change.
        // The box is small again and still at z = -20.
        renderer.mesh = new MeshShape();                        // a new mesh of the old size
        Frame();
        Assert.False(renderer.IsVisible);
        holder.Transform.Position = Vector3.Zero;
        Frame();
        Assert.True(renderer.IsVisible);
        // Keeping the local pose puts the box at -50 + 10 = -40. With the world pose kept it would
        // stay at z = 10 and remain in view.
        renderer.SceneObject.SetParent(elsewhere, keepWorldPose: false); // same local pose under a parent behind the camera
        Frame();
        Assert.False(renderer.IsVisible);
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible"], watcher.Reports);
    }

    [Fact]
    public void Under_still_cameras_what_moves_deep_in_a_hierarchy_is_seen_moving_and_the_rest_keeps_its_state()
    {
        using var engine = Fresh();
        AddCamera(engine);
        // The boxes stand from x = -25 to 24 at z = 30, where the view is about 30.8 wide to each
        // side, so they start in view and should hear a single report.
        var still = Enumerable.Range(0, 50).Select(i => AddBox(engine, new Vector3(i - 25, 0, 30), "Still" + i)).ToList();
        var grandparent = engine.CreateObject("Truck");
        var parent = engine.CreateObject("Trailer", grandparent);
        var (carried, carriedWatcher) = AddBox(engine, new Vector3(0, 0, 10), "Load");
        carried.SceneObject.SetParent(parent);
        void Frame() => engine.RunFrame(1 / 60.0);

        Frame();
        Assert.True(carried.IsVisible);
        // Neither the load nor its direct parent is touched; the move must come down two levels
        // and puts the load at 10 - 40 = -30.
        grandparent.Transform.Position = new Vector3(0, 0, -40); // the top of the hierarchy moves: the load is behind the camera
        Frame();
        Assert.False(carried.IsVisible);
        // A frame in which nothing moves, so the next move has to be noticed after a still one.
        Frame();
        // The trailer's 40 cancels the truck's -40, and the load is back at z = 10.
        parent.Transform.LocalPosition = new Vector3(0, 0, 40);   // the middle moves it back in front
        Frame();
        Assert.True(carried.IsVisible);
        var (late, lateWatcher) = AddBox(engine, new Vector3(3, 0, 10), "Late"); // made while nothing else moves
        Frame();
        Assert.True(late.IsVisible);
        engine.Destroy(still[0].Renderer);
        Frame();
        Assert.False(still[0].Renderer.IsVisible);

        Assert.Equal(["visible", "invisible", "visible"], carriedWatcher.Reports);
        Assert.Equal(["visible"], lateWatcher.Reports);
        // The first box is left out because its renderer was destroyed above, so its Watcher may
        // have heard more than "visible".
        Assert.All(still.Skip(1), s => Assert.Equal(["visible"], s.Watcher.Reports));
    }

    [Fact]
    public void A_frame_of_visibility_allocates_nothing()
    {
        using var engine = Fresh();
        AddCamera(engine);
        AddCamera(engine, new Vector3(0, 0, 50), 180);
        var boxes = new List<MeshRenderer>();
        var counters = new List<Counter>();
        // Boxes 90 to 109, moved below, stand near the middle, from x = -10 to 9 and 15 m or more
        // ahead of the first camera, apart from those whose depth starts again at 5.
        for (int i = 0; i < 200; i++)
        {
            var obj = engine.CreateObject("Box" + i);
            obj.Transform.Position = new Vector3(i - 100, 0, 5 + i % 40);
            counters.Add(obj.AddComponent<Counter>());
            boxes.Add(obj.AddComponent<MeshRenderer>());
        }
        engine.RunFrame(1 / 60.0);
        // Move things in and out of view so reports happen too.
        for (int i = 90; i < 110; i++) boxes[i].Transform.Position += new Vector3(0, 500, 0);
        // An unmeasured pass with leaving reports. Together with the frame before it, both kinds
        // of report have run once before measuring starts.
        engine.Visibility.Update();
        for (int i = 90; i < 110; i++) boxes[i].Transform.Position -= new Vector3(0, 500, 0);
        const int Cycles = 10;
        // Uses two slots, one for passes in which boxes enter the view and one for passes in which
        // they leave it.
        var meter = new AllocationMeter(2);
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            // Back in view, then out again: an entering and a leaving report for each box moved.
            meter.Measure(0, engine.Visibility.Update);
            for (int i = 90; i < 110; i++) boxes[i].Transform.Position += new Vector3(0, 500, 0);
            meter.Measure(1, engine.Visibility.Update);
            for (int i = 90; i < 110; i++) boxes[i].Transform.Position -= new Vector3(0, 500, 0);
        }
        Assert.Equal(0, meter.Bytes);
        // Shows that the measured passes really sent reports: box 100 entered once in the first
        // frame and left once in the unmeasured pass, then did both in each of the 10 cycles,
        // which makes 11 and 11. The last move back into view is followed by no pass and so adds
        // nothing.
        Assert.Equal((1 + Cycles, 1 + Cycles), (counters[100].Visible, counters[100].Invisible));
    }
}
