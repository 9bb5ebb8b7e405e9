/*
 * Covers the garage's level list: locks, best times, choosing a level, and the night switch, which
 * is saved 0.3 s after a tap. Tests set preferences before opening the garage, since the list
 * reads them when it starts, then act through the rig and check both the screen and the
 * preferences. Flip runs no frame and Click runs one, so the timing tests control how much of the
 * 0.3 s has passed.
 */
namespace ParkingGame.Tests.Garage;

public class LevelSelectTests
{
    const string List = "Canvas/LevelList";

    /// <summary>
    /// One letter per level: "L" for a lock on screen, "o" for none. It uses Shown, so hiding the
    /// whole list would also read as "ooo".
    /// </summary>
    static string LocksShown(GarageRig rig) =>
        string.Concat(Enumerable.Range(0, GarageContent.Levels).Select(i => rig.Shown($"{List}/Level{i}/Lock") ? "L" : "o"));

    static string BestTimes(GarageRig rig) =>
        string.Join(" ", Enumerable.Range(0, GarageContent.Levels).Select(i => rig.Text($"{List}/Best{i}")));

    [Fact]
    public void A_fresh_list_has_level_0_open_and_every_best_result_at_00_00()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Car);
        // No first-run defaults are written here; level 0 is open even with empty preferences.
        Assert.Equal("oLL", LocksShown(rig));
        Assert.Equal("00:00 00:00 00:00", BestTimes(rig));
        Assert.False(rig.Find($"{List}/Night").GetComponent<Engine.Ui.Toggle>()!.isOn);

        // Level 1 is locked, so the click must neither leave the list nor store a choice.
        rig.Click($"{List}/Level1");
        Assert.True(rig.Shown(List));
        Assert.False(rig.Shown("Canvas/VehiclePanel"));
        Assert.False(rig.Prefs.HasKey("CarLevelID"));
    }

    /// <summary>
    /// The stored number counts open levels: 2 opens levels 0 and 1. With three levels, 4 is more
    /// than the list holds and still just opens them all.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Bus, 2, "ooL")]
    [InlineData(VehicleType.Truck, 3, "ooo")]
    [InlineData(VehicleType.Car, 4, "ooo")]
    public void Unlocked_levels_lose_their_locks_and_show_their_best_results(VehicleType type, int unlocked, string locks)
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1400);
        rig.Prefs.SetInt(type + "LevelNum", unlocked);
        rig.Prefs.SetFloat(type + "Minutes0", 1f);
        // Seconds are cut and not rounded: 7.6 shows as 07 and 5.9 as 05. Level 2 has no stored
        // time and shows 00:00.
        rig.Prefs.SetFloat(type + "Seconds0", 7.6f);
        rig.Prefs.SetFloat(type + "Minutes1", 12f);
        rig.Prefs.SetFloat(type + "Seconds1", 5.9f);
        rig.OpenGarage(type);
        Assert.Equal(locks, LocksShown(rig));
        Assert.Equal("01:07 12:05 00:00", BestTimes(rig));
    }

    [Fact]
    public void Choosing_an_open_level_stores_it_and_shows_the_vehicle_panel()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1400);
        rig.Prefs.SetInt("TruckLevelNum", 3);
        rig.OpenGarage(VehicleType.Truck);
        rig.Click($"{List}/Level2");
        Assert.Equal(2, rig.Prefs.GetInt("TruckLevelID"));
        Assert.True(rig.Shown("Canvas/VehiclePanel"));
        Assert.False(rig.Shown(List));
        // Leaving without a vehicle keeps the choice.
        rig.Click($"Canvas/VehiclePanel/Prev");
        // Loads the scene directly, so nothing but the earlier click can have stored the level.
        rig.Engine.LoadSceneNow("menu");
        Assert.Equal(2, rig.Prefs.GetInt("TruckLevelID"));
    }

    /// <summary>
    /// The nearest indices outside 0 to 2, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_level_off_the_list_is_not_chosen(int level)
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1400);
        // With 4 stored no lock stands in the way, so a refusal can only come from the range
        // check.
        rig.Prefs.SetInt("CarLevelNum", 4); // every level done
        rig.OpenGarage(VehicleType.Car);
        // Calls the component directly, because no button carries such an index.
        rig.Find(List).GetComponent<LevelSelect>()!.LoadLevel(level);
        Assert.False(rig.Prefs.HasKey("CarLevelID"));
        Assert.True(rig.Shown(List));
        Assert.True(rig.Harness.Log.Contains($"Level {level} is not on the Car level list"));
    }

    [Fact]
    public void The_night_switch_is_stored_0_3_s_after_the_tap()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Car);
        rig.Flip($"{List}/Night");
        // Just short of the delay nothing is stored; the next 0.06 s brings the total to 0.31 s
        // and the save must have happened.
        rig.Engine.RunFor(0.25);
        Assert.Equal(0, rig.Prefs.GetInt("NightMode"));
        rig.Engine.RunFor(0.06);
        Assert.Equal(3, rig.Prefs.GetInt("NightMode"));
    }

    [Fact]
    public void Two_taps_within_0_3_s_store_the_state_after_the_last()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("NightMode", 3);
        rig.OpenGarage(VehicleType.Car);
        Assert.True(rig.Find($"{List}/Night").GetComponent<Engine.Ui.Toggle>()!.isOn);
        // From on, the flips go to off, on and off. The later two come 0.1 s after the first,
        // inside its delay, and the stored value must be the final off, 0.
        rig.Flip($"{List}/Night");
        rig.Engine.RunFor(0.1);
        rig.Flip($"{List}/Night");
        rig.Flip($"{List}/Night");
        rig.Engine.RunFor(0.5);
        Assert.Equal(0, rig.Prefs.GetInt("NightMode"));
    }

    [Fact]
    public void Restoring_the_night_switch_is_no_tap_and_saves_nothing()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("NightMode", 3);
        rig.OpenGarage(VehicleType.Car);
        // Setting the switch from the stored 3 must not count as a change by the player.
        // Overwriting the value afterwards makes a late save visible.
        rig.Prefs.SetInt("NightMode", 0); // a save started by the restore would write 3 back
        rig.Engine.RunFor(0.5);
        Assert.Equal(0, rig.Prefs.GetInt("NightMode"));
    }

    [Fact]
    public void A_tap_cut_short_by_choosing_a_level_is_stored_at_once()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Car);
        rig.Flip($"{List}/Night");
        // Choosing a level hides the list and with it the component that waits to save, so the
        // save has to happen at that moment; only a frame has passed, far less than 0.3 s.
        rig.Click($"{List}/Level0");
        Assert.Equal(3, rig.Prefs.GetInt("NightMode"));
    }

    [Fact]
    public void A_tap_cut_short_by_a_scene_load_is_stored_at_once()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Bus);
        rig.Flip($"{List}/Night");
        // Leaving the scene destroys the waiting component, so the pending value must be written
        // on the way out.
        rig.Click($"{List}/Back");
        Assert.Equal("menu", rig.Engine.ActiveSceneName);
        Assert.Equal(3, rig.Prefs.GetInt("NightMode"));
    }

    [Fact]
    public void A_level_started_within_0_3_s_of_the_night_tap_is_played_at_night()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Car);
        // The switch stays on screen while the vehicle panel opens over it.
        rig.Find(List).GetComponent<LevelSelect>()!.LevelSelectMenu = null;
        // With no menu to hide, choosing a level does not deactivate the list, so the save stays
        // pending, as the 0 below confirms.
        rig.Flip($"{List}/Night");
        rig.Click($"{List}/Level0");
        Assert.Equal(0, rig.Prefs.GetInt("NightMode"));
        // Select has to take the pending tap into account before it picks between the day and
        // night scenes; reading only the stored 0 would open CarDay.
        rig.Click("Canvas/VehiclePanel/Select");
        Assert.Equal("CarNight", rig.Engine.ActiveSceneName);
        Assert.Equal(3, rig.Prefs.GetInt("NightMode"));
    }
}
