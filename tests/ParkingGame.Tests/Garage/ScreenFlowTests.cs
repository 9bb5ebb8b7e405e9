using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Tests.Career;

namespace ParkingGame.Tests.Garage;

/// <summary>
/// The game's real screens, headless from a fresh data folder: the menu, a garage's level list and
/// vehicle panel, buying, paint and rims, the level scene with the chosen vehicle, and a finish
/// that shows on the list afterwards.
/// </summary>
public class ScreenFlowTests
{
    const string P = ScreenRig.Panel, L = ScreenRig.List;

    static readonly Dictionary<VehicleType, string> MenuButton = new()
    {
        [VehicleType.Car] = "Canvas/Screen/Buttons/Cars", [VehicleType.Bus] = "Canvas/Screen/Buttons/Buses", [VehicleType.Truck] = "Canvas/Screen/Buttons/Trucks",
    };

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void From_the_menu_through_the_garage_to_a_finished_level_and_back(VehicleType type)
    {
        using var rig = new ScreenRig();
        rig.Open("menu");
        rig.Click(MenuButton[type]);
        Assert.Equal(ScreenRig.GarageScene(type), rig.Engine.ActiveSceneName);
        rig.Step();

        // The level list of a fresh install holds every level of the class's career: level 0 open, the others locked, no results yet.
        int levels = CareerLevels.Of(type.ToString()).Count;
        Assert.Equal(levels, rig.Find(L + "Scroll/Grid").Children.Count);
        Assert.Equal(Enumerable.Range(0, levels).Select(i => i > 0), Enumerable.Range(0, levels).Select(i => rig.Shown($"{L}Scroll/Grid/Level{i}/Lock")));
        Assert.All(Enumerable.Range(0, levels), i => Assert.Equal("00:00", rig.Text($"{L}Scroll/Grid/Level{i}/Best")));
        Assert.Equal($"Level {levels}", rig.Text($"{L}Scroll/Grid/Level{levels - 1}/Caption"));
        rig.Click($"{L}Scroll/Grid/Level1");
        Assert.True(rig.Shown(L + "Title"), "a locked level was opened");
        rig.Click($"{L}Scroll/Grid/Level0");
        Assert.True(rig.Shown(P + "Select"));
        Assert.False(rig.Shown(L + "Title"));

        // The starter is shown, owned; the next vehicle is locked and priced.
        Assert.Equal("1400", rig.Text(P + "Balance"));
        Assert.False(rig.Shown(P + "Lock"));
        rig.Click(P + "Next");
        var garage = rig.Garage;
        int price = garage.Values[1];
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), rig.Text(P + "Buy/Price"));
        Assert.True(rig.Shown(P + "Lock") && rig.Shown(P + "Buy"));

        // One coin short: the shop opens, nothing is bought; it closes again.
        rig.Prefs.SetInt("Coins", price - 1);
        rig.Click(P + "Buy");
        Assert.True(rig.Shown(P + "Shop"));
        Assert.Equal((0, price - 1), (rig.Prefs.GetInt(type + "1"), rig.Prefs.GetInt("Coins")));
        rig.Click(P + "Shop/Close");
        Assert.False(rig.Shown(P + "Shop"));

        // Exactly enough: bought, balance 0.
        rig.Prefs.SetInt("Coins", price);
        rig.Click(P + "Buy");
        Assert.Equal((3, 0), (rig.Prefs.GetInt(type + "1"), rig.Prefs.GetInt("Coins")));
        Assert.Equal("0", rig.Text(P + "Balance"));
        Assert.False(rig.Shown(P + "Lock") || rig.Shown(P + "Buy"));

        // Paint (and rims for a car), stored for vehicle 1 and shown on it.
        rig.Click(P + "Paint/Color3");
        var palette = rig.Find(P.TrimEnd('/')).GetComponent<ColorPicker>()!.Colors;
        Assert.Equal(3, rig.Prefs.GetInt(type + "Color1"));
        Assert.Equal(palette[3], rig.Paint(rig.Vehicle));
        if (type == VehicleType.Car)
        {
            rig.Prefs.SetInt("Coins", 299);
            rig.Click(P + "RimShop/Rims/Rim1");
            Assert.True(rig.Shown(P + "Shop"), "a rim style a coin short was fitted");
            Assert.Equal((0, 0), (rig.Prefs.GetInt("1Ring1"), rig.Prefs.GetInt("1RingID")));
            rig.Click(P + "Shop/Close");
            rig.Prefs.SetInt("Coins", 300);
            rig.Click(P + "RimShop/Rims/Rim1");
            Assert.Equal((3, 1, 0), (rig.Prefs.GetInt("1Ring1"), rig.Prefs.GetInt("1RingID"), rig.Prefs.GetInt("Coins")));
            Assert.Equal(1, ScreenRig.RimStyle(rig.Vehicle));
            Assert.Equal("0", rig.Text(P + "Balance"));
        }

        // Browsing away and back shows the stored choices on a fresh copy; never two vehicles, never a trailer left behind.
        foreach (var step in new[] { "Prev", "Next", "Next", "Prev" })
        {
            rig.Click(P + step);
            Assert.Single(rig.VehicleRoots());
            Assert.Equal(type == VehicleType.Truck ? 1 : 0, rig.Engine.FindAllWithTag("Trailer").Count(t => !t.IsMarkedForDestruction && t.Parent?.Tag != "Trailer"));
        }
        Assert.Equal(1, garage.ID);
        Assert.Equal(palette[3], rig.Paint(rig.Vehicle));
        Assert.NotEqual(palette[3], PaintOfVehicle0(rig));
        if (type == VehicleType.Car) Assert.Equal(1, ScreenRig.RimStyle(rig.Vehicle));

        // Drive: the day level with vehicle 1 at the start, painted and fitted, layout 0 on.
        rig.Click(P + "Select");
        Assert.Equal(ScreenRig.LevelScene(type, night: false), rig.Engine.ActiveSceneName);
        rig.Step(); // the level scene's first frame
        rig.UntilLoaded(); // and its second load of the visit
        var vehicle = rig.Vehicle;
        Assert.Equal(garage.cars[1].Name, vehicle.Name);
        Assert.True(System.Numerics.Vector3.Distance(rig.Find("Levels/Level00/Start").Transform.Position, vehicle.Transform.Position) < 0.02f, "not at the start");
        Assert.Single(rig.VehicleRoots());
        Assert.Equal(palette[3], rig.Paint(vehicle));
        if (type == VehicleType.Car) Assert.Equal(1, ScreenRig.RimStyle(vehicle));
        Assert.Equal(Enumerable.Range(0, levels).Select(i => i == 0), rig.Find("Levels").Children.Select(l => l.ActiveSelf));

        rig.RunFor(1.0);
        Assert.True(rig.DriveIntoSpot(), $"the {type} did not finish level 0");
        Assert.Equal(0, rig.Engine.BehaviourErrorCount);

        // Back in the garage: the result under level 0 and level 1 open.
        rig.Open(ScreenRig.GarageScene(type));
        string best = ParkingManager.ClockText(rig.Prefs.GetFloat(type + "Minutes0"), rig.Prefs.GetFloat(type + "Seconds0"));
        Assert.NotEqual("00:00", best);
        Assert.Equal(best, rig.Text($"{L}Scroll/Grid/Level0/Best"));
        Assert.Equal(Enumerable.Range(0, levels).Select(i => i > 1), Enumerable.Range(0, levels).Select(i => rig.Shown($"{L}Scroll/Grid/Level{i}/Lock")));
        Assert.All(Enumerable.Range(1, levels - 1), i => Assert.Equal("00:00", rig.Text($"{L}Scroll/Grid/Level{i}/Best")));
        Assert.Equal(2, rig.Prefs.GetInt(type + "LevelNum"));
    }

    [Fact]
    public void The_menu_opens_each_garage_and_the_settings_and_quits()
    {
        using var rig = new ScreenRig();
        foreach (var (button, scene) in new[] { ("Cars", "Garage Car"), ("Buses", "Garage Bus"), ("Trucks", "Garage Truck"), ("Settings", "Settings") })
        {
            rig.Open("menu");
            rig.Click("Canvas/Screen/Buttons/" + button);
            Assert.Equal(scene, rig.Engine.ActiveSceneName);
        }
        rig.Open("menu");
        Assert.False(rig.Shown("Canvas/Loading"));
        rig.Click("Canvas/Screen/Exit");
        Assert.Equal(1, rig.Harness.App.QuitCalls);
        // The account area the menu keeps beside its buttons: signed out, it offers both sign-ins.
        Assert.True(rig.Shown("Canvas/Screen/Account/FacebookLogin") && rig.Shown("Canvas/Screen/Account/GoogleLogin"));
    }

    [Theory]
    [InlineData(VehicleType.Car, false)]
    [InlineData(VehicleType.Bus, true)]
    [InlineData(VehicleType.Truck, false)]
    public void Every_level_of_a_class_ends_in_the_class_complete_panel_that_leads_back_to_the_garage(VehicleType type, bool night)
    {
        using var rig = new ScreenRig();
        // Continue after the last level of the class's career.
        rig.Prefs.SetInt(type + "LevelID", CareerLevels.Of(type.ToString()).Count);
        rig.Open(ScreenRig.LevelScene(type, night));
        rig.Step();
        Assert.True(rig.Shown("ClassComplete"));
        Assert.All(rig.Find("Levels").Children, l => Assert.False(l.ActiveSelf));
        Assert.Empty(rig.VehicleRoots()); // no layout, no vehicle
        rig.Press(ParkingGame.Engine.Input.Key.Escape);
        Assert.Equal(ScreenRig.GarageScene(type), rig.Engine.ActiveSceneName);
        rig.Step();
        Assert.True(rig.Shown(L + "Title"), "the garage opens on its level list");
    }

    /// <summary>The paint vehicle 0 would be shown in: its own stored colour, palette 0 when never painted.</summary>
    static Color PaintOfVehicle0(ScreenRig rig)
    {
        var loader = GarageVehicle.Find<ColorLoader>(rig.Vehicle)!;
        return loader.Colors[rig.Prefs.GetInt(loader.vehicleType + "Color0")];
    }
}
