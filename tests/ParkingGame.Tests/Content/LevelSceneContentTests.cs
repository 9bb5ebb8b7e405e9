/*
 * Loads each scene under levels/ in a harness and inspects its objects, hidden ones included. Load
 * opens the scene and All gathers a component type from the scene's roots down. Some checks read
 * the scene as loaded, before a frame has run. Others first run one second, so that the level's
 * set-up has taken place.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Content;

/// <summary>
/// Every level scene is a drivable level as loaded: one follow camera and one driver input, the
/// outcome panels with their buttons, the vehicle cameras off until the camera switch picks one,
/// and no keyboard default or back button on show while driving (the gamepad's South is the brake).
/// </summary>
public class LevelSceneContentTests
{
    static readonly string[] VehicleCameraTags = ["Camera1", "Camera2", "Camera3", "Camera4"];

    /// <summary>
    /// Takes the names from the content library, so a new scene under levels/ is tested without
    /// being listed here.
    /// </summary>
    static List<string> LevelSceneNames()
    {
        using var h = new GameHarness();
        return h.Engine.Content.SceneNames.Where(n => n.StartsWith("levels/", StringComparison.Ordinal)).ToList();
    }

    public static TheoryData<string> LevelScenes() => new(LevelSceneNames());

    /// <summary>
    /// Keeps the theories from passing over a list that has lost its levels.
    /// </summary>
    [Fact]
    public void The_test_level_is_one_of_them() => Assert.Contains("levels/test-level", LevelSceneNames());

    /// <summary>
    /// The caller owns the harness and disposes it. The preference is set first because it has to
    /// be there when the scene starts.
    /// </summary>
    static GameHarness Load(string scene)
    {
        var h = new GameHarness();
        h.Prefs.SetInt("Loaded", 3); // the second load of a visit, which stays
        h.Engine.LoadSceneNow(scene);
        return h;
    }

    /// <summary>
    /// Hidden objects count too: without them the closed panels and switched-off layouts would go
    /// unchecked.
    /// </summary>
    static List<T> All<T>(GameEngine engine) where T : class =>
        engine.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToList();

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_level_has_one_follow_camera_and_one_driver_input(string scene)
    {
        using var h = Load(scene);
        Assert.Single(All<SmoothFollow>(h.Engine));
        Assert.Single(All<CarInput>(h.Engine));
        var follow = All<SmoothFollow>(h.Engine)[0];
        Assert.Equal("MainCamera", follow.SceneObject.Tag);
        Assert.NotNull(follow.GetComponent<Camera>());
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Every_manager_has_hidden_finish_and_failure_panels_with_their_buttons(string scene)
    {
        using var h = Load(scene);
        var managers = All<ParkingManager>(h.Engine);
        Assert.NotEmpty(managers);
        foreach (var m in managers)
        {
            Assert.NotNull(m.FinishMenu);
            Assert.NotNull(m.FailedMenu);
            Assert.NotNull(m.Controller);
            // ActiveSelf is the panel's own switch, so a hidden parent cannot make a panel left on
            // look hidden.
            Assert.False(m.FinishMenu!.ActiveSelf, "the finish panel is hidden at the start");
            Assert.False(m.FailedMenu!.ActiveSelf, "the failure panel is hidden at the start");
            // Next, retry and garage after a finish; retry and garage after a failure.
            Assert.True(BoundButtons(m.FinishMenu) >= 3, $"{m.FinishMenu.Path} offers its three choices");
            Assert.True(BoundButtons(m.FailedMenu) >= 2, $"{m.FailedMenu.Path} offers its two choices");
            foreach (var star in new[] { m.star1, m.star2, m.star3 })
            {
                Assert.NotNull(star);
                Assert.False(star!.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// Counts only buttons with a listener set in the scene's content; a button that is drawn but
    /// bound to nothing does not help a panel reach its number.
    /// </summary>
    static int BoundButtons(SceneObject panel) =>
        panel.GetComponentsInChildren<Button>(includeInactive: true).Count(b => b.onClick.DesignListenerCount > 0);

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Vehicle_cameras_start_switched_off_and_one_camera_is_on_after_the_set_up(string scene)
    {
        using var h = Load(scene);
        // Read before any frame runs, since the set-up that follows may switch one of these on.
        foreach (var cam in All<Camera>(h.Engine).Where(c => VehicleCameraTags.Contains(c.SceneObject.Tag)))
            Assert.False(cam.Enabled, $"{cam.SceneObject.Path} is off at the start");
        h.Engine.RunFor(1.0);
        // Counts the cameras that really draw, whatever their tag: both none and two fail.
        var on = All<Camera>(h.Engine).Where(c => c.IsActiveAndEnabled).ToList();
        Assert.Single(on);
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void While_driving_no_panel_on_show_has_a_default_or_back_button(string scene)
    {
        using var h = Load(scene);
        h.Engine.RunFor(1.0);
        // Panels not on show may have such buttons; only those active and enabled while driving
        // matter.
        var shown = All<Panel>(h.Engine).Where(p => p.IsActiveAndEnabled && (p.defaultButton != null || p.backButton != null)).ToList();
        Assert.True(shown.Count == 0, "panels with a default or back button on show: " + string.Join(", ", shown.Select(p => p.SceneObject.Path)));
    }
}
