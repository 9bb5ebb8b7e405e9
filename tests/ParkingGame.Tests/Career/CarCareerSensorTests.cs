namespace ParkingGame.Tests.Career;

/// <summary>The spot sensors of the car career's loosest and tightest level.</summary>
public sealed class CarCareerSensorTests(BandVehicles band) : CareerSensorTests(band), IClassFixture<BandVehicles>
{
    public static TheoryData<bool, int, Stand> Cases() => CasesOf("Car");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_vehicle_standing_inside_the_lines_sets_all_six_flags(bool tightest, int vehicle, Stand stand) =>
        Check_the_flags("Car", tightest, vehicle, stand);
}
