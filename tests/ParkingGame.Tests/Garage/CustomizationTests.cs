/*
 * Checks that paint and rims are stored per vehicle, survive browsing and reopening, and ignore
 * numbers out of range. Paint is kept under type, Color and index, as in BusColor1. For rims,
 * 0Ring2 set to 3 means that car 0 owns style 2, and 0RingID holds the style it wears. Two helpers
 * squeeze the visible rims and locks into short strings, so one comparison covers all wheels or
 * all styles.
 */
using ParkingGame.Engine;

namespace ParkingGame.Tests.Garage;

public class CustomizationTests
{
    const string Panel = "Canvas/VehiclePanel";
    const string RimShop = "Canvas/VehiclePanel/RimShop";

    /// <summary>Which rim style shows on each wheel of the displayed car ('-' none, '*' more than one).</summary>
    static string RimsShown(GarageRig rig)
    {
        // Needs exactly one vehicle on display, since Single throws otherwise. A car with two
        // wheels, both showing style 2, gives "22".
        var wheels = rig.VehicleRoots().Single().Find("Wheels")!.Children;
        return string.Concat(wheels.Select(w =>
        {
            var shown = w.Children.Where(r => r.ActiveSelf).ToList();
            // The first character of the rim's name is dropped, and the rest is taken as its style
            // number.
            return shown.Count == 1 ? shown[0].Name[1..] : shown.Count == 0 ? "-" : "*";
        }));
    }

    /// <summary>
    /// One letter for each of the four styles, L where the lock shows and o where it does not.
    /// "oLoL" means that styles 0 and 2 are unlocked.
    /// </summary>
    static string RimLocksShown(GarageRig rig) =>
        string.Concat(Enumerable.Range(0, 4).Select(i => rig.Shown($"{RimShop}/RimLock{i}") ? "L" : "o"));

    [Fact]
    public void A_vehicle_never_painted_shows_palette_colour_0()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        Assert.Equal(GarageContent.PaletteColor(0), rig.PaintShown);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Paint_is_kept_per_vehicle_and_shown_after_browsing_away_and_back(VehicleType type)
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(type);
        rig.Click($"{Panel}/Next"); // vehicle 1: locked, may be painted all the same
        rig.Click($"{Panel}/Color3");
        Assert.Equal(3, rig.Prefs.GetInt(type + "Color1"));
        Assert.Equal(GarageContent.PaletteColor(3), rig.PaintShown);
        Assert.Contains("interstitial", rig.Harness.Ads.Calls);

        rig.Click($"{Panel}/Prev");
        // Vehicle 0 still has no paint of its own here, so colour 3 of vehicle 1 must not have
        // spilled over to it.
        Assert.Equal(GarageContent.PaletteColor(0), rig.PaintShown);
        rig.Click($"{Panel}/Color6");
        rig.Click($"{Panel}/Next");
        Assert.Equal(GarageContent.PaletteColor(3), rig.PaintShown);
        rig.Click($"{Panel}/Prev");
        Assert.Equal(GarageContent.PaletteColor(6), rig.PaintShown);
        Assert.Equal((6, 3), (rig.Prefs.GetInt(type + "Color0"), rig.Prefs.GetInt(type + "Color1")));
    }

    [Fact]
    public void A_painted_locked_vehicle_keeps_its_colour_once_bought()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 2000);
        rig.OpenVehiclePanel(VehicleType.Bus);
        rig.Click($"{Panel}/Next");
        rig.Click($"{Panel}/Color5");
        rig.Click($"{Panel}/Buy");
        Assert.Equal(3, rig.Prefs.GetInt("Bus1"));
        // Reopening builds the bus again from the preferences, so the colour seen is the stored
        // one and not a leftover on the old object.
        rig.OpenVehiclePanel(VehicleType.Bus);
        Assert.Equal("Bus1", rig.VehicleRoots().Single().Name);
        Assert.Equal(GarageContent.PaletteColor(5), rig.PaintShown);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_colour_off_the_palette_stores_and_paints_nothing(int colour)
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Find(Panel).GetComponent<ColorPicker>()!.SetColor(colour);
        // The key itself is checked because GetInt gives 0 for a missing key too, which would look
        // the same as a stored colour 0.
        Assert.False(rig.Prefs.HasKey("CarColor0"));
        Assert.Equal(GarageContent.PaletteColor(0), rig.PaintShown);
        Assert.True(rig.Harness.Log.Contains($"Paint colour {colour} is not on the garage's palette"));
    }

    [Fact]
    public void A_stored_paint_off_the_palette_leaves_the_design_colour()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("CarColor0", 9);
        rig.OpenVehiclePanel(VehicleType.Car);
        // A stored 9 is not treated like a missing key: a missing one shows palette colour 0,
        // while one off the palette leaves the vehicle in its own white.
        Assert.Equal(Color.White, rig.PaintShown);
    }

    [Fact]
    public void The_rim_shop_gives_style_0_of_cars_0_and_1_and_locks_the_rest()
    {
        using var rig = new GarageRig();
        rig.OpenVehiclePanel(VehicleType.Car);
        // Opening the shop at car 0 already grants style 0 to car 1 as well. Car 2 gets no such
        // gift, even when it is browsed to below.
        Assert.Equal((3, 3), (rig.Prefs.GetInt("0Ring0"), rig.Prefs.GetInt("1Ring0")));
        Assert.Equal("oLLL", RimLocksShown(rig));
        Assert.Equal("00", RimsShown(rig));
        rig.Click($"{Panel}/Next");
        rig.Click($"{Panel}/Next");
        Assert.Equal("LLLL", RimLocksShown(rig));
        Assert.False(rig.Prefs.HasKey("2Ring0"));
    }

    /// <summary>
    /// Style 2 costs 300. With 300 coins the balance falls to 0 and the style is owned and fitted
    /// at once; with 299 nothing is stored and the shop opens.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void Buying_a_rim_style_takes_exactly_its_price_and_a_coin_short_opens_the_shop(int coins, bool bought)
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, coins);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click($"{RimShop}/Rim2");
        Assert.Equal(bought ? 0 : coins, rig.Prefs.GetInt("Coins"));
        Assert.Equal(bought ? 3 : 0, rig.Prefs.GetInt("0Ring2"));
        Assert.Equal(bought ? 2 : 0, rig.Prefs.GetInt("0RingID"));
        Assert.Equal(bought ? "22" : "00", RimsShown(rig));
        Assert.Equal(bought ? "oLoL" : "oLLL", RimLocksShown(rig));
        Assert.Equal(!bought, rig.Shown($"{RimShop}/Shop"));
        if (bought) Assert.Equal("0", rig.Text($"{RimShop}/Coins"));
    }

    [Fact]
    public void Choosing_an_owned_style_changes_only_the_selection()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1000);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click($"{RimShop}/Rim1");
        // Style 1 costs 200, so 1000 becomes 800. The two clicks that follow go to owned styles
        // and must leave the 800 alone.
        Assert.Equal(800, rig.Prefs.GetInt("Coins"));
        rig.Click($"{RimShop}/Rim0");
        rig.Click($"{RimShop}/Rim1");
        Assert.Equal(800, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("0RingID"));
        Assert.Equal("11", RimsShown(rig));
    }

    [Fact]
    public void Rims_are_kept_per_car_and_shown_after_browsing_away_and_back()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1000);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Click($"{RimShop}/Rim3");
        rig.Click($"{Panel}/Next");
        // Car 1 has its own keys, so it wears its free style 0 and keeps style 3 locked although
        // car 0 has just bought it.
        Assert.Equal("00", RimsShown(rig));
        Assert.Equal("oLLL", RimLocksShown(rig));
        rig.Click($"{Panel}/Prev");
        Assert.Equal("33", RimsShown(rig));
        Assert.Equal("oLLo", RimLocksShown(rig));
        // A garage opened again shows the same.
        rig.OpenVehiclePanel(VehicleType.Car);
        Assert.Equal("33", RimsShown(rig));
        Assert.Equal("oLLo", RimLocksShown(rig));
    }

    /// <summary>
    /// Styles run from 0 to 3, so these are the nearest numbers outside at either end.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_rim_style_that_does_not_exist_changes_nothing(int style)
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 1000);
        rig.OpenVehiclePanel(VehicleType.Car);
        rig.Find(RimShop).GetComponent<RingSport>()!.SelectRing(style);
        Assert.Equal(1000, rig.Prefs.GetInt("Coins"));
        Assert.False(rig.Prefs.HasKey("0RingID"));
        Assert.Equal("00", RimsShown(rig));
        Assert.True(rig.Harness.Log.Contains($"Rim style {style} does not exist"));
    }

    [Fact]
    public void A_stored_rim_style_off_the_four_leaves_the_designed_rims()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("0RingID", 7);
        rig.OpenVehiclePanel(VehicleType.Car);
        // With no valid style to pick, no rim is hidden, and each of the two wheels shows more
        // than one, hence a star for each.
        Assert.Equal("**", RimsShown(rig));
    }
}
