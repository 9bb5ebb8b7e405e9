/*
 * Checks what a level scene makes of the stored choices: which vehicle it creates, with which
 * paint and rims, and which layout it switches on. Most tests write preferences first and then
 * open a day or night scene, because the loaders read them as the scene starts. The last two go
 * through the menu, one of them all the way to a level.
 */
namespace ParkingGame.Tests.Garage;

public class LevelLoadingTests
{
    /// <summary>
    /// One digit per layout in level order, so "010" means that only level 1 is on.
    /// </summary>
    static string ActiveLayouts(GarageRig rig) =>
        string.Concat(rig.Find("Layouts").Children.Select(l => l.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// A vehicle is used only if its index is on the list and it is owned. Car 3 is marked owned
    /// but only 0 to 2 exist, so car 0 appears; vehicle 0 needs no ownership mark, as the last
    /// truck row shows.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 2, true, "Car2")]
    [InlineData(VehicleType.Car, 2, false, "Car0")]
    [InlineData(VehicleType.Car, 3, true, "Car0")]
    [InlineData(VehicleType.Bus, 1, true, "Bus1")]
    [InlineData(VehicleType.Bus, -1, true, "Bus0")]
    [InlineData(VehicleType.Truck, 1, true, "Truck1")]
    [InlineData(VehicleType.Truck, 1, false, "Truck0")]
    [InlineData(VehicleType.Truck, 0, false, "Truck0")]
    public void The_level_creates_the_chosen_vehicle_of_its_class_at_the_start_point(VehicleType type, int stored, bool owned, string expected)
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt(type + "ID", stored);
        // The value 3 marks ownership; the key joins class and index, such as "Car2".
        if (owned) rig.Prefs.SetInt($"{type}{stored}", 3);
        rig.Open(GarageContent.DayScene(type));
        var vehicle = rig.VehicleRoots().Single();
        Assert.Equal(expected, vehicle.Name);
        Assert.Equal(GarageContent.StartPoint, vehicle.Transform.Position);
        Assert.Equal(90f, vehicle.Transform.EulerAngles.Y, 3);
        // Compares roots because a truck's Player tag is on its tractor, a child of the rig.
        Assert.Same(vehicle, rig.Player.Root);
        // A row whose stored choice was replaced must also log the fallback.
        if (expected != $"{type}{stored}") Assert.True(rig.Harness.Log.Contains("vehicle 0 is driven"));
    }

    [Fact]
    public void A_car_that_falls_back_wears_its_own_rims_and_paint()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("CarID", 2); // not owned
        // Car 0 and the unowned car 2 get different rims, so wearing R1 would show that the stored
        // index was used instead of the one actually driven.
        rig.Prefs.SetInt("0RingID", 3);
        rig.Prefs.SetInt("2RingID", 1);
        rig.Prefs.SetInt("CarColor0", 4);
        rig.Open(GarageContent.DayScene(VehicleType.Car));
        var car = rig.VehicleRoots().Single();
        Assert.Equal("Car0", car.Name);
        // Each wheel must show exactly one rim; the template starts with all four showing.
        Assert.All(car.Find("Wheels")!.Children, w => Assert.Equal(["R3"], w.Children.Where(r => r.ActiveSelf).Select(r => r.Name)));
        Assert.Equal(GarageContent.PaletteColor(4), rig.PaintShown);
    }

    /// <summary>
    /// Level -1 is played as level 0, while level 3, one past the last, switches on no layout and
    /// shows Complete.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 1, "010", false)]
    [InlineData(VehicleType.Bus, 0, "100", false)]
    [InlineData(VehicleType.Truck, 2, "001", false)]
    [InlineData(VehicleType.Car, -1, "100", false)]
    [InlineData(VehicleType.Bus, 3, "000", true)]
    public void The_level_switches_on_the_chosen_layout_or_shows_the_class_complete(VehicleType type, int level, string layouts, bool complete)
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt(type + "LevelID", level);
        rig.Open(GarageContent.NightScene(type));
        Assert.Equal(layouts, ActiveLayouts(rig));
        Assert.Equal(complete, rig.Shown("Complete"));
        if (level < 0) Assert.True(rig.Harness.Log.Contains("is below 0; level 0 is played"));
    }

    [Fact]
    public void Menu_to_garage_to_level_with_the_bought_painted_and_fitted_car()
    {
        using var rig = new GarageRig();
        rig.Open("menu");
        // Opening the menu on empty preferences has written the starting coins.
        Assert.Equal(1400, rig.Prefs.GetInt("Coins"));
        rig.Click("Canvas/Cars");
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        rig.Step();
        rig.Click("Canvas/LevelList/Level0");
        rig.Click("Canvas/VehiclePanel/Next");
        rig.Click("Canvas/VehiclePanel/Buy");
        rig.Click("Canvas/VehiclePanel/Color2");
        rig.Click("Canvas/VehiclePanel/RimShop/Rim1");
        // 1400 less 500 for car 1 and 200 for rim style 1 leaves 700; painting costs nothing.
        Assert.Equal(1400 - 500 - 200, rig.Prefs.GetInt("Coins"));
        rig.Click("Canvas/VehiclePanel/Select");
        rig.Step();

        Assert.Equal("CarDay", rig.Engine.ActiveSceneName);
        var car = rig.VehicleRoots().Single();
        Assert.Equal("Car1", car.Name);
        Assert.Equal(GarageContent.StartPoint, car.Transform.Position);
        Assert.Equal(GarageContent.PaletteColor(2), rig.PaintShown);
        Assert.All(car.Find("Wheels")!.Children, w => Assert.Equal(["R1"], w.Children.Where(r => r.ActiveSelf).Select(r => r.Name)));
        // Level 0 was chosen and the night switch left alone, hence the first layout of the day
        // scene.
        Assert.Equal("100", ActiveLayouts(rig));
        Assert.Equal(0, rig.Engine.BehaviourErrorCount);
    }

    [Fact]
    public void Menu_buttons_open_the_garages_and_quit()
    {
        using var rig = new GarageRig();
        foreach (var (button, scene) in new[] { ("Buses", "Garage Bus"), ("Trucks", "Garage Truck"), ("Settings", "Settings") })
        {
            rig.Open("menu");
            rig.Click("Canvas/" + button);
            Assert.Equal(scene, rig.Engine.ActiveSceneName);
        }
        rig.Open("menu");
        // Called directly, since no button leads to a missing scene. The loading object must stay
        // hidden and the menu stay active, or the player would be stuck behind it.
        rig.Find("Menu").GetComponent<MainMenu>()!.LoadLevel("No Such Scene");
        Assert.False(rig.Shown("Loading"));
        rig.Step();
        Assert.Equal("menu", rig.Engine.ActiveSceneName);
        rig.Click("Canvas/Exit");
        Assert.Equal(1, rig.Harness.App.QuitCalls);
    }
}
