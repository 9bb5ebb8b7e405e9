/*
 * Stores a level choice in the preferences, loads the class's day or night scene, runs it for half
 * a second, then checks which layout, manager, player and completion object are active.
 */
using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>The level scenes switch on the chosen layout only, and show the class complete past the last level.</summary>
public class CareerSceneTests
{
    [Theory]
    [InlineData("Car", false, 3)]
    [InlineData("Bus", true, 0)]
    [InlineData("Truck", false, -1)]
    [InlineData("Truck", true, 1000)]
    public void The_chosen_layout_alone_is_switched_on_with_its_vehicle(string cls, bool night, int chosen)
    {
        var band = CareerLevels.Band(cls);
        int count = CareerLevels.Of(cls).Count;
        // A negative choice means the last level and a larger one is cut to one past it: with 30
        // levels, -1 gives 29 and 1000 gives 30.
        int index = chosen < 0 ? count - 1 : Math.Min(chosen, count);
        using var h = new GameHarness();
        var type = Enum.Parse<VehicleType>(cls);
        // Night is not written here, so the night setting checked at the end must come from the
        // scene loaded.
        GarageChoice.Write(h.Prefs, type, index);
        h.Engine.LoadSceneNow(LevelScenes.SceneName(band, night));
        h.Engine.RunFor(0.5);
        var layouts = h.Engine.ActiveScene.Roots.First(r => r.Name == "Levels").Children.ToList();
        Assert.Equal(count, layouts.Count);
        var complete = h.Engine.ActiveScene.Roots.First(r => r.Name == "ClassComplete");
        // Past the last level no layout exists to index, so the checks end here.
        if (index >= count)
        {
            Assert.All(layouts, l => Assert.False(l.ActiveSelf));
            Assert.True(complete.ActiveSelf);
            Assert.Null(h.Engine.FindWithTag("Player"));
            return;
        }
        // Comparing the whole list of active indexes fails on a missing layout as well as an extra
        // one.
        Assert.Equal([index], layouts.Select((l, i) => (l, i)).Where(x => x.l.ActiveSelf).Select(x => x.i));
        Assert.False(complete.ActiveSelf);
        Assert.Same(layouts[index].Find("Manager"), h.Engine.FindWithTag("Manager"));
        var player = h.Engine.FindWithTag("Player")!;
        var start = layouts[index].Find("Start")!.Transform.Position;
        // Height is dropped from both positions, so only the distance over the ground counts.
        Assert.True(Vector3.Distance(player.Transform.Position with { Y = 0 }, start with { Y = 0 }) < 0.3f, $"{player.Transform.Position} vs {start}");
        Assert.Equal(night, h.Engine.ActiveScene.Settings.night);
    }
}
