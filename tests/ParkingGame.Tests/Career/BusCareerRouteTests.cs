using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>The bus career's levels, one collection, beside the other classes'.</summary>
[Collection("Career Bus")]
public sealed class BusCareerRouteTests(ITestOutputHelper output) : CareerRouteTests(output)
{
    public static TheoryData<int> Levels() => LevelsOf("Bus");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_attempt_finishes_cleanly(int level) => Every_attempt_at_the_level_finishes_cleanly("Bus", level);
}
