/*
 * Loads the drive level, often with its scene JSON edited first, and checks how CameraManager
 * picks and switches cameras. Level builds and starts the scene; Edit, Component and Remove make
 * the changes before that, because the manager sets up its slots as the level starts. Tests then
 * step with the button or NextCam and compare CameraID, while AssertOnlySelectedEnabled checks
 * that the index, the enabled flags and the camera really drawn agree.
 */
using System.Text.Json.Nodes;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Level;

// Not ".Camera": a namespace of that name would hide the engine's Camera type from the other test folders.
namespace ParkingGame.Tests.Cameras;

/// <summary>The level's five cameras switched by the camera button.</summary>
public class CameraManagerTests
{
    /// <summary>
    /// Returns a level that has already started, so its log lines and first selection are in place;
    /// the caller disposes it.
    /// </summary>
    static DriveLevel Level(Func<JsonObject, JsonObject>? edit = null)
    {
        var level = new DriveLevel(edit: edit);
        level.UntilStarted();
        return level;
    }

    /// <summary>
    /// Turns an in-place change of the objects array into the function DriveLevel takes, handing
    /// back the same scene object.
    /// </summary>
    static Func<JsonObject, JsonObject> Edit(Action<JsonArray> change) => scene =>
    {
        change(scene["objects"]!.AsArray());
        return scene;
    };

    /// <summary>
    /// First throws when the object or component is absent, so a renamed scene object stops the
    /// test instead of leaving the scene unedited.
    /// </summary>
    static JsonObject Component(JsonArray objects, string obj, string type) =>
        objects.First(o => (string?)o!["name"] == obj)!["components"]!.AsArray().First(c => (string?)c!["type"] == type)!.AsObject();

    static void Remove(JsonArray objects, string name) => objects.Remove(objects.First(o => (string?)o!["name"] == name));

    /// <summary>
    /// The selected slot must be filled, its camera enabled and the other filled slots disabled.
    /// Empty slots are skipped because a level may lack a camera, and the last check ties the
    /// selection to what the engine draws.
    /// </summary>
    static void AssertOnlySelectedEnabled(DriveLevel level)
    {
        var manager = level.Level<CameraManager>();
        var selected = manager.Cams[manager.CameraID];
        Assert.NotNull(selected);
        foreach (var cam in manager.Cams.Where(c => c != null)) Assert.Equal(cam == selected, cam!.Enabled);
        Assert.Same(selected, CameraSelection.DrawingCamera(level.Engine));
    }

    [Fact]
    public void The_camera_button_steps_through_all_five_cameras_and_back()
    {
        using var level = Level();
        var manager = level.Level<CameraManager>();
        string[] tags = ["MainCamera", "Camera1", "Camera2", "Camera3", "Camera4"];
        for (int i = 0; i < 5; i++) Assert.Equal(tags[i], manager.Cams[i]!.SceneObject.Tag);
        Assert.Equal(0, manager.CameraID);
        AssertOnlySelectedEnabled(level);
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            level.Click(level.Ui("Controls/Camera"));
            seen.Add(manager.CameraID);
            AssertOnlySelectedEnabled(level);
        }
        Assert.Equal([1, 2, 3, 4, 0], seen);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(4, 4, 0)]
    [InlineData(2, 2, 3)]
    [InlineData(9, 0, 1)]   // a designed selection out of range starts at the main camera
    [InlineData(-3, 0, 1)]
    public void The_designed_camera_is_the_first_shown(int designed, int first, int next)
    {
        using var level = Level(Edit(o => Component(o, "LevelUI", "CameraManager")["CameraID"] = designed));
        var manager = level.Level<CameraManager>();
        Assert.Equal(first, manager.CameraID);
        AssertOnlySelectedEnabled(level);
        // Stepping goes on from the corrected index: a designed 9 shows camera 0 and then 1, so
        // the bad value is not kept.
        manager.NextCam();
        Assert.Equal(next, manager.CameraID);
        AssertOnlySelectedEnabled(level);
    }

    [Fact]
    public void A_missing_vehicle_camera_is_asked_for_in_the_log_and_passed_over()
    {
        using var level = Level(Edit(o => Remove(o, "TopCam")));
        Assert.True(level.Harness.Log.Contains("Please add top view camera to car"));
        Assert.False(level.Harness.Log.Contains("Please add dashboard camera to car"));
        var manager = level.Level<CameraManager>();
        Assert.Null(manager.Cams[2]);
        var seen = new List<int>();
        // Slot 2 is empty, so the step from 1 lands on 3, and five steps over the four remaining
        // cameras end on 1 again.
        for (int i = 0; i < 5; i++)
        {
            manager.NextCam();
            seen.Add(manager.CameraID);
            AssertOnlySelectedEnabled(level);
        }
        Assert.Equal([1, 3, 4, 0, 1], seen);
    }

    [Fact]
    public void Without_a_main_camera_or_designed_slots_the_vehicle_cameras_still_take_turns()
    {
        // An empty Cams array makes the manager provide the five slots itself. With the main
        // camera gone the selection starts at 1, and four steps go 2, 3, 4 and, past slot 0, back
        // to 1.
        using var level = Level(Edit(o =>
        {
            Remove(o, "Main Camera");
            Component(o, "LevelUI", "CameraManager")["Cams"] = new JsonArray();
        }));
        Assert.True(level.Harness.Log.Contains("Please add main camera"));
        var manager = level.Level<CameraManager>();
        Assert.Equal(5, manager.Cams.Length);
        Assert.Equal(1, manager.CameraID);
        AssertOnlySelectedEnabled(level);
        manager.NextCam();
        manager.NextCam();
        manager.NextCam();
        manager.NextCam();
        Assert.Equal(1, manager.CameraID);
    }

    [Fact]
    public void Every_missing_camera_has_its_own_line()
    {
        using var level = Level(Edit(o =>
        {
            foreach (var n in new[] { "DashCam", "TopCam", "FrontCam", "OrbitCam" }) Remove(o, n);
        }));
        foreach (var line in new[] { "Please add dashboard camera to car", "Please add top view camera to car",
                     "Please add front view camera to car", "Please add orbit view camera to car" })
            Assert.True(level.Harness.Log.Contains(line), line);
        var manager = level.Level<CameraManager>();
        // Only the main camera is left, so the search for the next filled slot has to come round
        // to 0 and end there.
        manager.NextCam();
        Assert.Equal(0, manager.CameraID);
        AssertOnlySelectedEnabled(level);
    }
}
