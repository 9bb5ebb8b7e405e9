/*
 * Works the settings screen, its steering buttons and the garage's night toggle through a fresh
 * ScreenRig per test, then checks the stored preferences and what the next scene makes of them. A
 * toggle's choice is stored after a delay, or sooner when the player moves on to another scene.
 * Flip runs no frame while Click runs one, so the frames between a flip and an assert decide what
 * that assert proves.
 */
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Tests.Garage;

/// <summary>The real settings screen and night toggle: choices stored after their delay and used by the next level.</summary>
public class ScreenSettingsTests
{
    const string S = "Canvas/Screen/";

    [Fact]
    public void Settings_chosen_on_the_screen_are_applied_when_the_next_level_starts()
    {
        using var rig = new ScreenRig();
        rig.Open("menu");
        rig.Click("Canvas/Screen/Buttons/Settings");
        rig.Step();
        Assert.Equal("Settings", rig.Engine.ActiveSceneName);
        Assert.Equal((true, true, false), (rig.IsOn(S + "Ambient"), rig.IsOn(S + "Sea"), rig.IsOn(S + "Amplify")));
        Assert.Equal(("Fastest", "720P"), (rig.Text(S + "Quality"), rig.Text(S + "Resolution")));

        rig.Flip(S + "Ambient");
        rig.Flip(S + "Sea");
        rig.Click(S + "Q3");
        rig.Click(S + "R1080");
        Assert.Equal(("Good", "1080P"), (rig.Text(S + "Quality"), rig.Text(S + "Resolution")));
        Assert.Equal(3, rig.Engine.Screen.QualityLevel);
        // 0.35 s is about 21 frames, enough for both flips to reach Prefs; Flip ran none itself
        // and the two clicks only one each.
        rig.RunFor(0.35);
        Assert.Equal((0, 0, 1080), (rig.Prefs.GetInt("AmbientSound"), rig.Prefs.GetInt("Sea"), rig.Prefs.GetInt("Resolution")));

        rig.Open("Level Car");
        rig.Step();
        Assert.False(rig.Find("Ambience").GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(SettingsLoader.PlainSeaShader, rig.Find("Sea").GetComponent<MeshRenderer>()!.Material.Shader);

        rig.Open("Settings");
        // Ambient is stored as 0 by now, so this flip turns it on, and on is written as 3, not 1.
        rig.Flip(S + "Ambient");
        rig.Click("Canvas/Screen/Back"); // within the delay: the tap still counts
        rig.Step();
        Assert.Equal(("menu", 3), (rig.Engine.ActiveSceneName, rig.Prefs.GetInt("AmbientSound")));
        rig.Open("Level Bus Night");
        rig.Step();
        Assert.True(rig.Find("Ambience").GetComponent<AudioSource>()!.IsPlaying);
    }

    [Theory]
    [InlineData("SteerWheel", 1)]
    [InlineData("SteerTilt", 2)]
    [InlineData("SteerArrows", 0)]
    public void The_steering_method_chosen_on_the_screen_is_stored_and_used_by_the_next_level(string button, int method)
    {
        using var rig = new ScreenRig();
        rig.Prefs.SetInt("Controll", 5); // something no button writes, so every choice shows
        rig.Open("Settings");
        rig.Click(S + button);
        Assert.Equal(method, rig.Prefs.GetInt("Controll"));

        rig.Open("Level Car");
        rig.RunFor(0.5);
        // Single also fails the test when the scene holds no CarInput or more than one, inactive
        // ones included.
        Assert.Equal(method, rig.Engine.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<CarInput>(includeInactive: true)).Single().controllType);
    }

    /// <summary>
    /// The order matters: a button's index is the value stored under Controll, so SteerArrows is 0,
    /// SteerWheel 1 and SteerTilt 2.
    /// </summary>
    static readonly string[] SteeringButtons = ["SteerArrows", "SteerWheel", "SteerTilt"];

    /// <summary>The steering buttons drawn differently from the other two (the one shown as chosen), or null.</summary>
    static string? MarkedSteering(ScreenRig rig)
    {
        var colours = SteeringButtons.Select(b => rig.Find(S + b).GetComponent<ParkingGame.Engine.Ui.Button>()!.CurrentColor).ToArray();
        // Keeps the buttons whose colour occurs once: colours A, B, B give counts 1, 2, 2 and so
        // the first button; three alike keep none and three different keep all, and both end as
        // null.
        var odd = SteeringButtons.Where((_, i) => colours.Count(c => c == colours[i]) == 1).ToArray();
        return odd.Length == 1 ? odd[0] : null;
    }

    [Theory]
    [InlineData(0, "SteerWheel")]
    [InlineData(1, "SteerTilt")]
    [InlineData(2, "SteerArrows")]
    public void The_settings_screen_shows_which_steering_method_is_chosen(int stored, string pressed)
    {
        using var rig = new ScreenRig();
        rig.Prefs.SetInt("Controll", stored);
        rig.Open("Settings");
        Assert.Equal(SteeringButtons[stored], MarkedSteering(rig));

        rig.Click(S + pressed);
        Assert.Equal(pressed, MarkedSteering(rig));
        // Leaving and reopening loads the screen again, so the mark must now come from the stored
        // choice and not from the click.
        rig.Open("menu");
        rig.Open("Settings");
        Assert.Equal(pressed, MarkedSteering(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_night_toggle_picks_the_night_level_also_when_a_vehicle_is_chosen_within_its_delay(bool waitOutTheDelay)
    {
        using var rig = new ScreenRig();
        rig.Open("Garage Bus");
        rig.Flip(ScreenRig.List + "Night");
        if (waitOutTheDelay) rig.RunFor(0.35);
        else rig.Step();
        // After about 21 frames the flip is stored as 3; after a single frame the preference still
        // reads 0, so in that case the clicks below must carry the choice into the level.
        Assert.Equal(waitOutTheDelay ? 3 : 0, rig.Prefs.GetInt("NightMode"));
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        Assert.Equal(("Level Bus Night", 3), (rig.Engine.ActiveSceneName, rig.Prefs.GetInt("NightMode")));
        Assert.True(rig.Engine.ActiveScene.Settings.night);

        rig.Open("Garage Bus");
        Assert.True(rig.IsOn(ScreenRig.List + "Night"));
    }
}
