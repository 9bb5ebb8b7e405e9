/*
 * Drives the garage's vehicle panel by its buttons and checks buying, browsing and selecting. Each
 * test builds its own rig, usually seeds the preferences before opening the panel, clicks, and
 * then compares the stored values with what the scene shows. A key such as Car1 holds 3 once that
 * vehicle is owned, and CarID holds the index last browsed to, owned or not. Changing these keys
 * or the panel's object paths breaks the tests.
 */
namespace ParkingGame.Tests.Garage;

public class CarSelectTests
{
    [Fact]
    public void Every_fixture_scene_loads()
    {
        using var rig = new GarageRig();
        foreach (var scene in rig.Engine.Content.SceneNames)
        {
            rig.Open(scene);
            Assert.Equal(scene, rig.Engine.ActiveSceneName);
        }
        // A scene can become active while one of its behaviours has failed, so the count is
        // checked once after all the loads.
        Assert.Equal(0, rig.Engine.BehaviourErrorCount);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void A_garage_opened_first_on_a_fresh_install_has_the_first_run_defaults_and_shows_the_starter(VehicleType type)
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(type);
        var p = rig.Prefs;
        Assert.Equal(3, p.GetInt("FirstRun"));
        // The defaults cover all three vehicle types, whichever garage is opened first: vehicle 0
        // is owned (3) and the level number is 1.
        foreach (var c in new[] { "Car", "Bus", "Truck" })
            Assert.Equal((3, 1), (p.GetInt(c + "0"), p.GetInt(c + "LevelNum")));
        Assert.Equal(MainUtility.DefaultStartingScore, p.GetInt("Coins"));
        Assert.Equal(0, rig.Garage.ID);
        Assert.Single(rig.VehicleRoots());
        var shown = rig.VehicleRoots()[0];
        Assert.Equal(type + "0", shown.Name);
        Assert.Equal(GarageContent.DisplaySpot, shown.Transform.Position);
        Assert.Equal(30f, shown.Transform.EulerAngles.Y, 3);
        Assert.False(rig.Shown("Canvas/VehiclePanel/Lock"));
        Assert.False(rig.Shown("Canvas/VehiclePanel/Buy"));
        Assert.Equal(("1400", "0"), (rig.Text("Canvas/VehiclePanel/Balance"), rig.Text("Canvas/VehiclePanel/Price")));
        Assert.Contains("banner:Top", rig.Harness.Ads.Calls);
    }

    /// <summary>
    /// The price of Car1 is 500. With 500 coins the purchase leaves 0; with 499 the balance stays
    /// at 499, the car stays locked and the shop opens.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Buying_takes_exactly_the_price_and_a_coin_short_opens_the_shop(int coins, bool bought)
    {
        using var rig = new GarageRig();
        // The defaults are written before the panel opens, so that the balance is the one given
        // here and not the usual starting sum.
        MainUtility.WriteFirstRunDefaults(rig.Prefs, coins);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click("Canvas/VehiclePanel/Next");
        Assert.True(rig.Shown("Canvas/VehiclePanel/Lock"));
        Assert.Equal("500", rig.Text("Canvas/VehiclePanel/Price"));

        rig.Click("Canvas/VehiclePanel/Buy");

        Assert.Equal(bought ? 3 : 0, rig.Prefs.GetInt("Car1"));
        Assert.Equal(bought ? 0 : coins, rig.Prefs.GetInt("Coins"));
        Assert.Equal(!bought, rig.Shown("Canvas/VehiclePanel/Lock"));
        Assert.Equal(!bought, rig.Shown("Canvas/VehiclePanel/Buy"));
        Assert.Equal(!bought, rig.Shown("Canvas/VehiclePanel/Shop"));
        Assert.Equal(bought ? "0" : coins.ToString(), rig.Text("Canvas/VehiclePanel/Balance"));
    }

    [Fact]
    public void Buying_an_owned_vehicle_charges_nothing()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 5000);
        rig.Prefs.SetInt("Car2", 3);
        rig.Prefs.SetInt("CarID", 2);
        rig.OpenVehiclePanel(VehicleType.Car);
        // Called directly because the Buy button is hidden for an owned vehicle. The method itself
        // has to refuse to charge, whatever the button does.
        rig.Garage.BuyCar();
        Assert.Equal(5000, rig.Prefs.GetInt("Coins"));
        Assert.False(rig.Shown("Canvas/VehiclePanel/Shop"));
    }

    [Fact]
    public void Browsing_stops_at_both_ends_with_a_fresh_copy_and_stores_every_step()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        var first = rig.VehicleRoots().Single();
        // At index 0 there is nothing before, yet the click still replaces the vehicle: a new Car0
        // appears and the former object is destroyed.
        rig.Click("Canvas/VehiclePanel/Prev");
        var again = rig.VehicleRoots().Single();
        Assert.Equal("Car0", again.Name);
        Assert.NotSame(first, again);
        Assert.True(first.IsDestroyed);

        var seen = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Click("Canvas/VehiclePanel/Next");
            seen.Add((rig.Garage.ID, rig.Prefs.GetInt("CarID")));
            Assert.Single(rig.VehicleRoots());
        }
        // With three cars the index goes 1, 2 and then stays at 2 without wrapping. The second
        // number shows that the preference follows at each step.
        Assert.Equal([(1, 1), (2, 2), (2, 2), (2, 2)], seen);
        Assert.Equal("Car2", rig.VehicleRoots()[0].Name);
        Assert.Equal("900", rig.Text("Canvas/VehiclePanel/Price"));
    }

    [Fact]
    public void A_locked_vehicle_browsed_to_is_shown_again_locked_when_the_garage_reopens()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Bus);
        rig.Click("Canvas/VehiclePanel/Next");
        // Browsing alone stores the index, with no purchase or selection needed, which is why the
        // locked bus comes back on reopening.
        Assert.Equal(1, rig.Prefs.GetInt("BusID"));
        rig.OpenVehiclePanel(VehicleType.Bus);
        Assert.Equal("Bus1", rig.VehicleRoots().Single().Name);
        Assert.True(rig.Shown("Canvas/VehiclePanel/Lock"));
        Assert.True(rig.Shown("Canvas/VehiclePanel/Buy"));
    }

    /// <summary>
    /// The three cars have indices 0 to 2, so 3 is the first one past the end and -2 lies below the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void A_stored_index_off_the_list_shows_vehicle_0_and_says_so(int stored)
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("CarID", stored);
        rig.OpenVehiclePanel(VehicleType.Car);
        Assert.Equal("Car0", rig.VehicleRoots().Single().Name);
        // The stored index is put right as well as the display, so the next click steps from 0 to
        // Car1.
        Assert.Equal(0, rig.Prefs.GetInt("CarID"));
        Assert.True(rig.Harness.Log.Contains($"Vehicle index {stored} is not one of the 3"));
        rig.Click("Canvas/VehiclePanel/Next");
        Assert.Equal("Car1", rig.VehicleRoots().Single().Name);
    }

    [Fact]
    public void Browsing_trucks_never_leaves_a_trailer_behind()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("TruckID", 1);
        rig.OpenVehiclePanel(VehicleType.Truck);
        // Starting at index 1, the clicks lead to 0, 0, 1, 1, 0: both ends of the truck list are
        // hit, where a vehicle is replaced by a copy of itself.
        foreach (var button in new[] { "Prev", "Prev", "Next", "Next", "Prev" })
        {
            rig.Click("Canvas/VehiclePanel/" + button);
            // The trailer is counted by its own tag, so one left over from the truck shown before
            // would make this two.
            Assert.Single(rig.Engine.FindAllWithTag("Trailer"));
            Assert.Single(rig.Engine.FindAllWithTag("Player"));
            Assert.Single(rig.VehicleRoots());
        }
        Assert.Equal("Truck0", rig.VehicleRoots()[0].Name);
    }

    [Theory]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Browsing_without_a_rim_shop_touches_no_rim_key(VehicleType type)
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(type);
        rig.Click("Canvas/VehiclePanel/Next");
        rig.Click("Canvas/VehiclePanel/Prev");
        // Rim keys such as 0Ring0 start with a bare index and carry no vehicle type. A bus or
        // truck that wrote one would change the rims of the car with the same index.
        Assert.DoesNotContain(rig.Prefs.Keys, k => k.Contains("Ring", StringComparison.Ordinal));
    }

    /// <summary>
    /// A NightMode of 3 picks the night level. Both 0 and 1 give the day level, so a value that is
    /// merely non-zero is not enough.
    /// </summary>
    [Theory]
    [InlineData(3, "CarNight")]
    [InlineData(0, "CarDay")]
    [InlineData(1, "CarDay")]
    public void Selecting_an_owned_vehicle_stores_it_and_loads_the_day_or_night_level(int nightMode, string expected)
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1400);
        rig.Prefs.SetInt("NightMode", nightMode);
        rig.Prefs.SetInt("Car1", 3);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click("Canvas/VehiclePanel/Next");
        rig.Click("Canvas/VehiclePanel/Select");
        Assert.Equal(expected, rig.Engine.ActiveSceneName);
        Assert.Equal(1, rig.Prefs.GetInt("CarID"));
        Assert.Contains("interstitial", rig.Harness.Ads.Calls);
        // The player in the loaded level is the car chosen in the garage, so the choice has
        // survived the change of scene.
        Assert.Equal("Car1", rig.Player.Name);
    }

    [Fact]
    public void Selecting_a_locked_vehicle_asks_for_an_ad_and_stays()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click("Canvas/VehiclePanel/Next");
        rig.Click("Canvas/VehiclePanel/Select");
        rig.Step();
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        Assert.False(rig.Shown("Loading"));
        Assert.Contains("interstitial", rig.Harness.Ads.Calls);
    }

    [Fact]
    public void A_missing_level_scene_keeps_the_garage_running_without_the_loading_overlay()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        // Changed after the panel has opened, so the test relies on the name being read when
        // Select is clicked.
        rig.Garage.LevelNameDay = "NoSuchLevel";
        rig.Click("Canvas/VehiclePanel/Select");
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        Assert.False(rig.Shown("Loading"));
        Assert.True(rig.Harness.Log.Contains("'NoSuchLevel'"));
    }

    [Fact]
    public void A_garage_with_no_vehicles_shows_none_and_keeps_running()
    {
        using var rig = new GarageRig();
        rig.OpenGarage(VehicleType.Car);
        // The list is emptied before the Level0 click, so the panel has to open, browse, buy and
        // select with no vehicles at all, and without a behaviour error.
        rig.Find("Canvas/VehiclePanel").GetComponent<CarSelect>()!.cars = [];
        rig.Click("Canvas/LevelList/Level0");
        rig.Click("Canvas/VehiclePanel/Next");
        rig.Click("Canvas/VehiclePanel/Buy");
        rig.Click("Canvas/VehiclePanel/Select");
        Assert.Empty(rig.VehicleRoots());
        Assert.Equal(0, rig.Engine.BehaviourErrorCount);
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
    }
}
