using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>The car career's levels, one collection, beside the other classes'.</summary>
[Collection("Career Car")]
public sealed class CarCareerRouteTests(ITestOutputHelper output) : CareerRouteTests(output)
{
    public static TheoryData<int> Levels() => LevelsOf("Car");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_attempt_finishes_cleanly(int level) => Every_attempt_at_the_level_finishes_cleanly("Car", level);
}
