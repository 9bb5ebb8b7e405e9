/*
 * Pins how DesktopScreen takes the game's requests: each side of the picture is clamped between
 * MinSize and MaxSize, and a quality level to the range 0 to 5.
 */
namespace ParkingGame.Desktop.Tests;

public class DesktopScreenTests
{
    [Theory]
    [InlineData(1280, 720, true, 1280, 720)]
    [InlineData(900, 506, false, 900, 506)]
    [InlineData(1920, 1080, true, 1920, 1080)]
    [InlineData(0, -5, false, DesktopScreen.MinSize, DesktopScreen.MinSize)]
    [InlineData(100000, 720, false, DesktopScreen.MaxSize, 720)]
    public void The_games_resolution_becomes_the_picture_size_and_its_full_screen_flag_is_not_followed(int w, int h, bool full, int ew, int eh)
    {
        var screen = new DesktopScreen();
        screen.SetResolution(w, h, full);
        Assert.Equal((ew, eh), (screen.Width, screen.Height));
        // The request is kept as it was asked: 0 by -5 is reported unchanged although the picture
        // became MinSize by MinSize.
        Assert.Equal((w, h, full), screen.LastRequest);
        Assert.False(screen.FullScreen); // no window went full screen for the asking
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 4)]
    [InlineData(12, 5)]
    public void Quality_levels_are_kept_within_the_presets(int level, int expected)
    {
        var screen = new DesktopScreen();
        screen.SetQualityLevel(level);
        Assert.Equal(expected, screen.QualityLevel);
        // The preset must follow the clamped level, not the requested one: 12 becomes 5 and
        // selects the preset for 5.
        Assert.Same(ParkingGame.Engine.Rendering.QualityPresets.For(expected), screen.Preset);
    }
}
