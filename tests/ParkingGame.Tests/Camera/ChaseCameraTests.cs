/*
 * Checks the chase cameras in two ways. FollowContent writes small scenes to a temporary folder
 * and Harness records each completed load, which shows when a SmoothFollow camera reloads its
 * scene; Chase builds a vehicle and a camera by hand to check where the camera settles. Both
 * depend on the stored "Loaded" preference: a test that must not see a reload sets it to 3 before
 * the camera's first frame.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Cameras;

/// <summary>The chase cameras and the self-reload of scenes that carry a <see cref="SmoothFollow"/> camera.</summary>
public class ChaseCameraTests
{
    /// <summary>
    /// NAME is replaced for each copy, so two cameras become Cam0 and Cam1, both tagged MainCamera.
    /// </summary>
    const string FollowCamera = """
        { "name": "NAME", "tag": "MainCamera", "position": [0, 5, -10], "components": [ { "type": "Camera" }, { "type": "SmoothFollow" } ] }
        """;

    /// <summary>A content folder with a scene "follow" holding a vehicle and the given number of SmoothFollow cameras.</summary>
    static TempFolder FollowContent(int cameras)
    {
        var folder = new TempFolder();
        var cams = string.Join(",", Enumerable.Range(0, cameras).Select(i => FollowCamera.Replace("NAME", "Cam" + i)));
        // The comma after the cameras is written only when there are some; with none the array
        // would start with a comma and not parse.
        folder.Write("scenes/follow.json", $$"""
            { "objects": [ {{cams}}{{(cameras > 0 ? "," : "")}}
              { "name": "Car", "tag": "Player", "components": [ { "type": "RigidBody", "mass": 1000, "useGravity": false } ] } ] }
            """);
        folder.Write("scenes/other.json", """{ "objects": [] }""");
        Directory.CreateDirectory(folder.File("templates"));
        Directory.CreateDirectory(folder.File("materials"));
        return folder;
    }

    static (GameHarness, List<string>) Harness(TempFolder content)
    {
        var h = new GameHarness(contentRoot: content.Path);
        var loads = new List<string>();
        // Subscribed before any scene is loaded, so the first load is in the list too; load events
        // in other states are left out.
        h.Engine.SceneLoadEnded += l => { if (l.State == SceneLoadState.Loaded) loads.Add(l.SceneName); };
        return (h, loads);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // a second camera does not reload the scene once more
    public void Every_visit_of_a_follow_scene_loads_it_twice_and_only_twice(int cameras)
    {
        using var content = FollowContent(cameras);
        var (h, loads) = Harness(content);
        // Declared after the content folder, so the harness is disposed first and the folder is
        // deleted once it is no longer in use.
        using var _ = h;
        h.Engine.LoadSceneNow("follow");
        h.Engine.RunFrames(20);
        Assert.Equal(["follow", "follow"], loads);
        Assert.Equal(7, h.Prefs.GetInt("Loaded"));

        // The next visit (a retry) again.
        h.Engine.LoadScene("follow");
        h.Engine.RunFrames(20);
        // Two visits of two loads each. "Loaded" must end at the same value as after the first
        // visit, or the next visit would begin in another state.
        Assert.Equal(4, loads.Count);
        Assert.Equal(7, h.Prefs.GetInt("Loaded"));
        Assert.Equal(cameras > 1, h.Log.Contains("A level needs one SmoothFollow camera only"));
    }

    [Fact]
    public void A_scene_without_a_follow_camera_loads_once()
    {
        using var content = FollowContent(0);
        var (h, loads) = Harness(content);
        using var _ = h;
        h.Engine.LoadSceneNow("follow");
        h.Engine.RunFrames(20);
        Assert.Equal(["follow"], loads);
    }

    [Fact]
    public void A_load_asked_for_in_the_first_frame_is_not_overridden_by_the_reload()
    {
        using var content = FollowContent(1);
        var (h, loads) = Harness(content);
        using var _ = h;
        h.Engine.LoadSceneNow("follow");
        // No frame runs between the two calls, so this request is already pending when the follow
        // camera gets its first frame; its reload must not replace it.
        h.Engine.LoadScene("other");
        h.Engine.RunFrames(5);
        Assert.Equal(["follow", "other"], loads);
    }

    /// <summary>
    /// The width is the stored height times 16/9, rounded: 506 gives 899.56 and so 900, while 720
    /// and 1080 give exactly 1280 and 1920.
    /// </summary>
    [Theory]
    [InlineData(506, 900, 506)]
    [InlineData(720, 1280, 720)]
    [InlineData(1080, 1920, 1080)]
    public void The_stored_resolution_is_applied_full_screen_at_16_to_9(int stored, int width, int height)
    {
        using var content = FollowContent(1);
        var (h, _) = Harness(content);
        using var __ = h;
        h.Prefs.SetInt("Resolution", stored);
        h.Prefs.SetInt("Loaded", 3); // the second load of a visit
        h.Engine.LoadSceneNow("follow");
        var cam = h.Engine.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        // A value far from 16:9, so the 1.7777778 read later must have been set during the frames.
        // As the scene is not loaded again, this is still the live camera.
        cam.aspect = 1.2f;
        h.Engine.RunFrames(2);
        var screen = (HeadlessScreen)h.Engine.Screen;
        Assert.Equal((width, height, true), Assert.Single(screen.Requests));
        Assert.Equal(1.7777778f, cam.aspect);
    }

    [Fact]
    public void An_unset_resolution_leaves_the_screen_and_the_aspect_alone()
    {
        using var content = FollowContent(1);
        var (h, _) = Harness(content);
        using var __ = h;
        h.Prefs.SetInt("Loaded", 3);
        h.Engine.LoadSceneNow("follow");
        var cam = h.Engine.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        cam.aspect = 1.2f;
        h.Engine.RunFrames(2);
        // Neither a screen request nor a new aspect may appear: the 1.2 set by hand has to survive
        // the same two frames.
        Assert.Empty(((HeadlessScreen)h.Engine.Screen).Requests);
        Assert.Equal(1.2f, cam.aspect);
    }

    /// <summary>A bare scene: a floating vehicle turned to a yaw and a chase camera behind the world's −Z.</summary>
    static (GameHarness H, SceneObject Car, RigidBody Body, SceneObject Cam) Chase<T>(float carYaw, Action<T>? design = null) where T : Behaviour, new()
    {
        var h = new GameHarness();
        h.Engine.NewEmptyScene("Chase");
        var car = h.Engine.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, carYaw * MathUtil.Deg2Rad);
        var body = car.AddComponent<RigidBody>();
        body.useGravity = false;
        body.mass = 1000;
        var cam = h.Engine.CreateObject("Cam");
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddComponent<Camera>();
        // Set before the camera component exists, since a reload would throw away this scene built
        // by hand. The design callback also runs before the first frame, so its values are there
        // when the camera starts to move.
        h.Prefs.SetInt("Loaded", 3);
        var follow = cam.AddComponent<T>();
        design?.Invoke(follow);
        return (h, car, body, cam);
    }

    [Fact]
    public void The_follow_camera_of_a_vehicle_at_rest_keeps_its_side_but_follows_its_height()
    {
        var (h, car, _, cam) = Chase<SmoothFollow>(90);
        using var _ = h;
        h.Engine.RunFor(3);
        var look = car.Transform.Position;
        // The car faces 90° away, so a camera that swung behind it would leave Z near 0; staying
        // below −9.9 shows it kept its place. Its height still rises from 1 to 5 above the car.
        Assert.True(cam.Transform.Position.Z < -9.9f, "still behind the world's −Z, not swung behind the car");
        Assert.Equal(look.Y + 5f, cam.Transform.Position.Y, 0.05f);
        // A dot product above 0.999 means the view is less than about 2.6° off the direction to
        // the car.
        Assert.True(Vector3.Dot(Vector3.Normalize(look - cam.Transform.Position), cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void The_follow_camera_of_a_fast_vehicle_swings_in_behind_it()
    {
        var (h, car, body, cam) = Chase<SmoothFollow>(90);
        using var _ = h;
        for (int i = 0; i < 300; i++)
        {
            // The velocity is written again before each frame so that the speed stays at 20 for
            // the whole five seconds and keeps to the car's heading.
            body.Velocity = car.Transform.Forward * 20f;
            h.Engine.RunFrame(1.0 / 60);
        }
        var behind = car.Transform.Position - car.Transform.Forward * 10f;
        var p = cam.Transform.Position;
        // The tolerance of 0.6 leaves room for the camera trailing a car that is still moving.
        Assert.Equal(behind.X, p.X, 0.6f);
        Assert.Equal(behind.Z, p.Z, 0.6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_simple_chase_camera_settles_behind_or_in_front_and_looks_at_the_vehicle(bool behind)
    {
        var (h, car, _, cam) = Chase<SmoothFollow2>(40, f => f.followBehind = behind);
        using var _ = h;
        h.Engine.RunFor(4);
        // The point is given in the car's own space, so the 40° yaw turns it too: 3 up and 3
        // behind, or 3 in front when followBehind is off.
        var wanted = car.Transform.TransformPoint(new Vector3(0, 3, behind ? -3 : 3));
        Assert.True(Vector3.Distance(wanted, cam.Transform.Position) < 0.05f, $"at {cam.Transform.Position}, wanted {wanted}");
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.999f);
    }
}
