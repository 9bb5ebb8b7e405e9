using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>The truck career's levels, one collection, beside the other classes'.</summary>
[Collection("Career Truck")]
public sealed class TruckCareerRouteTests(ITestOutputHelper output) : CareerRouteTests(output)
{
    public static TheoryData<int> Levels() => LevelsOf("Truck");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_attempt_finishes_cleanly(int level) => Every_attempt_at_the_level_finishes_cleanly("Truck", level);
}
