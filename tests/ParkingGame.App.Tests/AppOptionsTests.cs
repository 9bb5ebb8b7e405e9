/*
 * Checks the command-line parser without starting the game. One test reads option values back from
 * one long command line and from two short ones; the other feeds it malformed input and expects a
 * FormatException whose message is not blank.
 */
using ParkingGame.App;

namespace ParkingGame.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(["--scene", "levels/test-level", "--frames", "120", "--headless", "--frame-time", "0.02",
            "--data-dir", "/tmp/x", "--dev", "--screenshot", "out.png", "--content", "/c", "https://link.example/?iby=7"]);
        Assert.Equal(("levels/test-level", 120, true, 0.02, "/tmp/x", true, "out.png", "/c"),
            (o.Scene, o.Frames, o.Headless, o.FrameTime, o.DataDir, o.Dev, o.Screenshot, o.ContentDir));
        // An argument that is neither an option nor an option's value is collected as a link,
        // unchanged.
        Assert.Equal(["https://link.example/?iby=7"], o.Links);
        Assert.Equal(1 / 60.0, AppOptions.Parse([]).FrameTime);
        Assert.Equal("route.json", AppOptions.Parse(["--record-route", "route.json"]).RecordRoute);
    }

    /// <summary>
    /// The "--scene", "--headless" row shows that an option name is not swallowed as the value of
    /// the option before it.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "5")]
    [InlineData("--frame-time", "NaN")]
    [InlineData("--scene", "--headless")]
    [InlineData("--wat")]
    [InlineData("--record-route")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        var ex = Assert.Throws<FormatException>(() => AppOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}
