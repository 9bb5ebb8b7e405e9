using ParkingGame.ContentTool.Levels;
using ParkingGame.Tests.Career;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// An untimed level of the shipped career (the first three of each class have no clock) driven to
/// its finish: the finish panel and then the garage's level list show the time the player took,
/// not the 00:59 of a clock that never moved; a slower second finish keeps the quicker best.
/// </summary>
public class UntimedLevelTimeTests
{
    [Fact]
    public void The_finish_panel_and_the_level_list_show_the_time_the_untimed_level_took()
    {
        var band = CareerLevels.Band("Car");
        var level = CareerLevels.Of("Car")[0];
        Assert.Null(level.Clock);
        using var h = new Fakes.GameHarness();
        h.Prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);

        var (first, firstShown) = Finish(h, band, level, dawdle: 0);
        var (second, secondShown) = Finish(h, band, level, dawdle: 3);
        Assert.True(second > first + 2, $"the second attempt took {second:0.0} s, the first {first:0.0} s");
        Assert.Equal(ParkingManager.CurrentTimePrefix + ParkingManager.ClockText(MathF.Floor(first / 60), first % 60), firstShown);
        Assert.Equal(ParkingManager.CurrentTimePrefix + ParkingManager.ClockText(MathF.Floor(second / 60), second % 60), secondShown);
        Assert.DoesNotContain("00:59", firstShown);

        h.Prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
        h.Engine.LoadSceneNow("Garage Car");
        h.Engine.RunFrame(1.0 / 60);
        var list = h.Engine.FindActive<LevelSelect>() ?? h.Engine.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<LevelSelect>(true)).First();
        h.Engine.RunFrame(1.0 / 60);
        Assert.Equal(ParkingManager.ClockText(MathF.Floor(first / 60), first % 60), list.bestTime[0].Text);
    }

    /// <summary>One attempt along the reference route, after standing still for <paramref name="dawdle"/> seconds; the time taken and the finish panel's current time.</summary>
    static (float Taken, string Shown) Finish(Fakes.GameHarness h, VehicleBand band, CareerLevel level, double dawdle)
    {
        var engine = h.Engine;
        GarageChoice.Write(h.Prefs, VehicleType.Car, level.Index);
        engine.LoadSceneNow(LevelScenes.SceneName(band, false));
        engine.RunFrame(1.0 / 60);
        double start = engine.Time.TimeAsDouble;
        while (engine.Time.TimeAsDouble < start + 0.4 + dawdle) engine.RunFrame(1.0 / 60);
        var manager = engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var probe = new VehicleProbe(engine);
        var driver = new CarInputDriver(engine.FindActive<CarInput>()!);
        var follower = new RouteFollower(level.Route, driver);
        while (!manager.FinisheD && engine.Time.TimeAsDouble < start + 90)
        {
            follower.Frame(probe);
            engine.RunFrame(1.0 / 60);
        }
        Assert.True(manager.FinisheD, "the level finished");
        return (manager.ElapsedSeconds, manager.currentTime!.Text);
    }
}
