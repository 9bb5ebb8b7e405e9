namespace ParkingGame.Tests.Career;

/// <summary>The spot sensors of the bus career's loosest and tightest level.</summary>
public sealed class BusCareerSensorTests(BandVehicles band) : CareerSensorTests(band), IClassFixture<BandVehicles>
{
    public static TheoryData<bool, int, Stand> Cases() => CasesOf("Bus");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_vehicle_standing_inside_the_lines_sets_all_six_flags(bool tightest, int vehicle, Stand stand) =>
        Check_the_flags("Bus", tightest, vehicle, stand);
}
