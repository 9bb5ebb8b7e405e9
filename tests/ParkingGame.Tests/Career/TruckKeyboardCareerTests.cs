using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>The truck career at the keyboard, one collection, beside the other classes'.</summary>
[Collection("Keyboard Truck")]
public sealed class TruckKeyboardCareerTests(ITestOutputHelper output) : KeyboardCareerTests(output)
{
    [Fact]
    public void Every_level_is_won_at_the_keyboard() => Every_level_of_the_class_is_won_at_the_keyboard("Truck");
}
