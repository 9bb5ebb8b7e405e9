/*
 * Drives the settings screen through a GarageRig: the tests open scenes by name, click or flip
 * elements under Canvas, and compare the labels, the preference store and the engine's screen
 * state. FreshInstallSettings supplies the usual starting point. The quality and resolution
 * buttons store at once, while the switches store after a delay that RunFor steps through, or when
 * the screen is left. The last two tests follow stored values onward, into a level scene and into
 * the launch of the engine.
 */
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.State;

public class SettingsTests
{
    static bool IsOn(GarageRig rig, string name) => rig.Find("Canvas/" + name).GetComponent<Toggle>()!.isOn;

    /// <summary>
    /// The menu has to open before Settings, since that visit puts the defaults in the store. The
    /// caller owns the returned rig and disposes it.
    /// </summary>
    static GarageRig FreshInstallSettings()
    {
        var rig = new GarageRig();
        rig.Open("menu"); // the first-run defaults
        rig.Open("Settings");
        return rig;
    }

    [Fact]
    public void A_fresh_install_shows_sound_and_sea_on_the_colour_switch_off_Fastest_and_stores_720()
    {
        using var rig = FreshInstallSettings();
        Assert.Equal((true, true, false), (IsOn(rig, "Ambient"), IsOn(rig, "Sea"), IsOn(rig, "Amplify")));
        Assert.Equal("Fastest", rig.Text("Canvas/Quality"));
        Assert.Equal("720P", rig.Text("Canvas/Resolution"));
        // No button was pressed, so this 720 was written merely by opening the scenes.
        Assert.Equal(720, rig.Prefs.GetInt("Resolution"));
    }

    [Theory]
    [InlineData(506, "506", 1, "designed")]
    [InlineData(1080, "1080P", 5, "Fantastic")]
    [InlineData(900, "designed", 3, "Good")]
    [InlineData(720, "720P", 4, "designed")]
    public void Stored_choices_are_shown_and_other_values_leave_the_designed_labels(int resolution, string resolutionLabel, int quality, string qualityLabel)
    {
        // Opens Settings without the menu, so the first-run defaults do not take part. Height 900
        // and quality 4 have no label of their own, which leaves the text at "designed".
        using var rig = new GarageRig();
        rig.Prefs.SetInt("Resolution", resolution);
        rig.Prefs.SetInt("Quality", quality);
        rig.Open("Settings");
        Assert.Equal((resolutionLabel, qualityLabel), (rig.Text("Canvas/Resolution"), rig.Text("Canvas/Quality")));
        // A height without a label, such as 900, must survive the visit and not be replaced by a
        // default.
        Assert.Equal(resolution, rig.Prefs.GetInt("Resolution"));
    }

    [Theory]
    [InlineData("Q0", 0, "Fastest")]
    [InlineData("Q3", 3, "Good")]
    [InlineData("Q5", 5, "Fantastic")]
    public void A_quality_button_stores_and_applies_its_level_at_once(string button, int level, string label)
    {
        using var rig = FreshInstallSettings();
        // Level 2 appears in no row, so the check on the engine's level can pass only if the click
        // applied the new one.
        rig.Engine.Screen.SetQualityLevel(2);
        rig.Click("Canvas/" + button);
        Assert.Equal(level, rig.Prefs.GetInt("Quality"));
        Assert.Equal(level, rig.Engine.Screen.QualityLevel);
        Assert.Equal(label, rig.Text("Canvas/Quality"));
    }

    [Fact]
    public void A_quality_level_without_a_label_is_passed_on_and_leaves_the_label()
    {
        using var rig = FreshInstallSettings();
        // Calls the component directly with level 4. "Fastest" is the label the fresh install
        // already showed.
        rig.Find("Canvas").GetComponent<Settings>()!.SetQualityLevel(4);
        Assert.Equal((4, 4, "Fastest"), (rig.Prefs.GetInt("Quality"), rig.Engine.Screen.QualityLevel, rig.Text("Canvas/Quality")));
    }

    [Fact]
    public void A_resolution_button_stores_the_height_without_resizing_the_screen()
    {
        using var rig = FreshInstallSettings();
        var screen = (HeadlessScreen)rig.Engine.Screen;
        // Opening the scenes may already have made requests, so the test compares the count before
        // and after the clicks instead of expecting zero.
        var requests = screen.Requests.Count;
        rig.Click("Canvas/R1080");
        Assert.Equal((1080, "1080P"), (rig.Prefs.GetInt("Resolution"), rig.Text("Canvas/Resolution")));
        rig.Click("Canvas/R506");
        Assert.Equal((506, "506"), (rig.Prefs.GetInt("Resolution"), rig.Text("Canvas/Resolution")));
        Assert.Equal(requests, screen.Requests.Count);
    }

    [Theory]
    [InlineData("Ambient", "AmbientSound")]
    [InlineData("Sea", "Sea")]
    [InlineData("Amplify", "amplifyColor")]
    public void A_switch_is_stored_0_3_s_after_the_tap(string toggle, string key)
    {
        using var rig = FreshInstallSettings();
        int before = rig.Prefs.GetInt(key);
        rig.Flip("Canvas/" + toggle);
        // The two runs straddle the 0.3 s delay: nothing is stored at 0.25 s, and the value is
        // there at 0.31 s.
        rig.Engine.RunFor(0.25);
        Assert.Equal(before, rig.Prefs.GetInt(key));
        rig.Engine.RunFor(0.06);
        // A switch is stored as 3 for on and 0 for off, so a flip turns 3 into 0 and anything else
        // into 3.
        Assert.Equal(before == 3 ? 0 : 3, rig.Prefs.GetInt(key));
    }

    [Fact]
    public void Taps_cut_short_by_leaving_the_screen_are_stored()
    {
        using var rig = FreshInstallSettings();
        rig.Flip("Canvas/Ambient");
        rig.Flip("Canvas/Amplify");
        // Back is clicked with no RunFor after the flips, so leaving the screen has to store them.
        // Sea was not touched and keeps its 3.
        rig.Click("Canvas/Back");
        Assert.Equal("menu", rig.Engine.ActiveSceneName);
        Assert.Equal((0, 3, 3), (rig.Prefs.GetInt("AmbientSound"), rig.Prefs.GetInt("Sea"), rig.Prefs.GetInt("amplifyColor")));
    }

    [Fact]
    public void A_switch_restored_from_the_store_starts_no_save()
    {
        using var rig = FreshInstallSettings();
        rig.Prefs.SetInt("AmbientSound", 0); // a save started by the restore would write 3 back
        // Half a second outlasts the 0.3 s delay, so a save started by the restore would have
        // shown by now.
        rig.Engine.RunFor(0.5);
        Assert.Equal(0, rig.Prefs.GetInt("AmbientSound"));
    }

    [Fact]
    public void Sound_and_sea_switches_take_effect_at_the_next_level_start()
    {
        using var rig = FreshInstallSettings();
        var level = GarageContent.DayScene(VehicleType.Car);
        rig.Open(level);
        Assert.True(rig.Find("Ambience").GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("Sea", rig.Find("Sea").GetComponent<MeshRenderer>()!.DrawnMaterial!.Shader);

        rig.Open("Settings");
        rig.Flip("Canvas/Ambient");
        rig.Flip("Canvas/Sea");
        // Longer than the 0.3 s delay, so both switches are stored before the level opens and
        // reads them.
        rig.Engine.RunFor(0.4);
        rig.Open(level);
        Assert.False(rig.Find("Ambience").GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("Mobile/Diffuse", rig.Find("Sea").GetComponent<MeshRenderer>()!.DrawnMaterial!.Shader);
        Assert.Equal("Sea", rig.Engine.Content.GetMaterial("sea").Shader); // the design's material is untouched

        // A third visit shows that the plain shader was not permanent: with the switch on again
        // the next level draws the sea with its own shader.
        rig.Open("Settings");
        rig.Flip("Canvas/Sea");
        rig.Engine.RunFor(0.4);
        rig.Open(level);
        Assert.Equal("Sea", rig.Find("Sea").GetComponent<MeshRenderer>()!.DrawnMaterial!.Shader);
    }

    /// <summary>
    /// The row with a stored 0 matters: 0 is a real level and must not be taken for a missing
    /// value, which leaves the engine at 3.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 0, 3)]
    public void The_stored_quality_is_applied_at_launch_only_when_one_was_chosen(bool stored, int quality, int expected)
    {
        // The store is filled before the harness is built, because the level is applied during
        // launch.
        var prefs = new MemoryPreferenceStore();
        if (stored) prefs.SetInt("Quality", quality);
        using var h = new GameHarness(prefs);
        Assert.Equal(expected, h.Engine.Screen.QualityLevel);
    }
}
