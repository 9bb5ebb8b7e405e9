namespace ParkingGame.Desktop.Tests;

public class RaylibInputTests
{
    [Theory]
    [InlineData(0.1f, 0f)]        // inside the dead zone: a resting stick reads exactly 0
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]    // half way through the travel beyond the dead zone
    [InlineData(-1f, -1f)]
    [InlineData(1.2f, 1f)]        // drivers that overshoot
    [InlineData(float.NaN, 0f)]
    public void Stick_axes_lose_their_dead_zone_and_keep_their_full_travel(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.Stick(raw), 3);

    [Theory]
    [InlineData(-1f, 0f)]         // raylib's released trigger
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Triggers_run_from_released_at_0_to_pulled_at_1(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.Trigger(raw), 3);
}
