/*
 * Checks in each shipped garage that the price and its caption are hidden for the owned starter,
 * and that one step on to a locked vehicle shows the price.
 */
namespace ParkingGame.Tests.Garage;

/// <summary>The shipped garages' price: shown with a vehicle still to buy, gone with one the player owns.</summary>
public class ShippedGaragePriceTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void An_owned_vehicle_shows_no_price_and_a_locked_one_shows_its_own(VehicleType type)
    {
        using var rig = new ScreenRig();
        rig.Open(ScreenRig.GarageScene(type));
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        const string price = ScreenRig.Panel + "Buy/Price";
        Assert.False(rig.Shown(price), "the starter, owned, shows a price");
        Assert.False(rig.Shown(ScreenRig.Panel + "Buy/PriceCaption"));

        rig.Click(ScreenRig.Panel + "Next");
        Assert.True(rig.Shown(price), "a locked vehicle shows no price");
        // Next moved from the starter to index 1; invariant formatting keeps the expected text
        // independent of the machine's culture.
        Assert.Equal(rig.Garage.Values[1].ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Text(price));
    }
}
