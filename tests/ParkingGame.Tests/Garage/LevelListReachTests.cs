using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Career;

namespace ParkingGame.Tests.Garage;

/// <summary>Careers of thirty levels and more: every level of a garage's list is reached with the keys, scrolled into view and chosen.</summary>
public class LevelListReachTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void The_last_level_is_scrolled_into_view_by_the_keys_and_chosen(VehicleType type)
    {
        int count = CareerLevels.Of(type.ToString()).Count;
        using var rig = new ScreenRig();
        rig.Prefs.SetInt("FirstRun", 3); // not a fresh install: the unlocked levels stand
        rig.Prefs.SetInt(type + "LevelNum", count);
        // Progress of this career, marked as the game marks what it stores (unmarked progress is the first career's, and moves).
        rig.Prefs.SetInt(type + "CareerVersion", CareerLevels.Version(type.ToString()));
        rig.Open(ScreenRig.GarageScene(type));
        rig.Step();
        var grid = rig.Find(ScreenRig.List + "Scroll/Grid");
        Assert.Equal(count, grid.Children.Count());
        var scroll = rig.Find(ScreenRig.List + "Scroll").GetComponent<ScrollView>()!;
        var last = rig.Find(ScreenRig.List + $"Scroll/Grid/Level{count - 1}");
        // Before: the last level lies beyond the view.
        Assert.False(Inside(last.GetComponent<Button>()!.CanvasRect, scroll.CanvasRect), "the whole career is on show at once: nothing to reach");

        rig.Press(Key.Tab);
        // Down the rows until the next would leave the list (for the button below it), then along the last row.
        for (int i = 0; i < count && rig.Engine.Ui.Focus.Focused?.SceneObject.Parent == grid; i++) rig.Press(Key.Down);
        rig.Press(Key.Up);
        for (int i = 0; i < 5 && rig.Engine.Ui.Focus.Focused?.SceneObject != last; i++) rig.Press(Key.Right);
        Assert.Same(last, rig.Engine.Ui.Focus.Focused?.SceneObject);
        rig.Step();
        Assert.True(Inside(last.GetComponent<Button>()!.CanvasRect, scroll.CanvasRect), $"level {count} at {last.GetComponent<Button>()!.CanvasRect}, the view at {scroll.CanvasRect}");

        rig.Press(Key.Enter);
        Assert.Equal(count - 1, rig.Prefs.GetInt(type + "LevelID"));
        Assert.True(rig.Shown(ScreenRig.Panel + "Select"));
    }

    static bool Inside(CanvasRect a, CanvasRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
}
