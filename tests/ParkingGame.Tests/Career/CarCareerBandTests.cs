using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>The car career's levels with the extremes of the car size band.</summary>
public sealed class CarCareerBandTests(ITestOutputHelper output, BandVehicles fixture) : CareerBandTests(output, fixture), IClassFixture<BandVehicles>
{
    [Fact]
    public void The_smallest_and_the_largest_vehicle_of_the_band_finish_every_level_cleanly() =>
        Every_level_of_the_band_is_finished_cleanly_by_its_extremes("Car");
}
