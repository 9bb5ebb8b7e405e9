/*
 * Pins the exact strings that PrefKeys builds for stored preferences, because a changed key would
 * no longer find a value saved under the old one. The theory covers the keys that start with the
 * vehicle class, and the fact covers the rim keys, which start with a number.
 */
namespace ParkingGame.Tests.State;

public class PrefKeysTests
{
    [Theory]
    [InlineData(VehicleType.Car, 0, "CarLevelNum", "CarLevelID", "CarMinutes0", "CarSeconds0", "Car0", "CarID", "CarColor0")]
    [InlineData(VehicleType.Bus, 3, "BusLevelNum", "BusLevelID", "BusMinutes3", "BusSeconds3", "Bus3", "BusID", "BusColor3")]
    [InlineData(VehicleType.Truck, 12, "TruckLevelNum", "TruckLevelID", "TruckMinutes12", "TruckSeconds12", "Truck12", "TruckID", "TruckColor12")]
    public void Key_families_join_the_class_prefix_and_a_plain_decimal_index(VehicleType type, int index,
        string levelNum, string levelId, string minutes, string seconds, string owned, string vehicleId, string color)
    {
        Assert.Equal(levelNum, PrefKeys.LevelNum(type));
        Assert.Equal(levelId, PrefKeys.LevelId(type));
        Assert.Equal(minutes, PrefKeys.BestMinutes(type, index));
        Assert.Equal(seconds, PrefKeys.BestSeconds(type, index));
        Assert.Equal(owned, PrefKeys.Owned(type, index));
        Assert.Equal(vehicleId, PrefKeys.VehicleId(type));
        Assert.Equal(color, PrefKeys.Color(type, index));
    }

    [Fact]
    public void Rim_keys_lead_with_the_car_index()
    {
        // The car index leads and the rim index ends the key, so RingOwned(10, 3) gives 10Ring3,
        // where swapped arguments would give 3Ring10.
        Assert.Equal("0Ring1", PrefKeys.RingOwned(0, 1));
        Assert.Equal("10Ring3", PrefKeys.RingOwned(10, 3));
        Assert.Equal("0RingID", PrefKeys.RingId(0));
    }
}
