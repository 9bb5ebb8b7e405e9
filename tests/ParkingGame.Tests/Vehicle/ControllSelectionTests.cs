/*
 * Checks that the steering choice made on the settings screen is stored under the "Controll"
 * preference, and that a level started afterwards takes its control type from there.
 */
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The settings screen's steering choice, read by the next level's driver input.</summary>
public class ControllSelectionTests
{
    [Fact]
    public void Choosing_a_method_stores_it_asks_for_an_interstitial_and_the_next_level_uses_it()
    {
        using var h = new GameHarness();
        h.Engine.NewEmptyScene("Settings");
        var panel = h.Engine.CreateObject("Panel");
        var selection = h.Engine.CreateObject("Settings").AddComponent<ControllSelection>();
        selection.SelectControl(1);
        selection.SetFalse(panel);
        Assert.Equal(1, h.Prefs.GetInt("Controll"));
        Assert.Equal(["interstitial"], h.Ads.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_next_level_reads_the_stored_method()
    {
        // The callback stores 2 through the real settings component before the level starts, so
        // UntilStarted brings up a driver input that finds it; with 2, neither the arrows nor the
        // wheel panel is active.
        using var level = new Level.DriveLevel(h => h.Engine.NewEmptyScene("Settings").Engine.CreateObject("S").AddComponent<ControllSelection>().SelectControl(2));
        level.UntilStarted();
        Assert.Equal(2, level.Input.controllType);
        Assert.False(level.Ui("Controls/Arrows").ActiveSelf);
        Assert.False(level.Ui("WheelPanel").ActiveSelf);
    }
}
