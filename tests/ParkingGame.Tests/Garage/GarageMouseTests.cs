/*
 * Checks that the garage can be worked by pointer position alone. A click is two touches, pressed
 * then released, placed at the centre of an element and sent through the scripted input, so the
 * button under that point must respond by itself. The test follows one path: choose a level, step
 * to the next vehicle, buy it, then read the result from the preferences.
 */
namespace ParkingGame.Tests.Garage;

public class GarageMouseTests
{
    /// <summary>Presses and releases the mouse over an element, as the desktop sends it (the mouse is the first touch).</summary>
    static void MouseClick(GarageRig rig, string path)
    {
        var element = rig.Find(path).GetComponent<Engine.Ui.UiElement>()!;
        // Converts the centre from canvas to window coordinates, the space in which touches are
        // given.
        var at = rig.Engine.Ui.CurrentViewport.ToWindow(element.CanvasRect.Center);
        var input = (Engine.Input.ScriptedInput)rig.Engine.DeviceInput;
        input.SetTouches([new Engine.Input.Touch(0, at, System.Numerics.Vector2.Zero, Engine.Input.TouchPhase.Began)]);
        rig.Step();
        // The release needs its own frame after the press, at the same point.
        input.SetTouches([new Engine.Input.Touch(0, at, System.Numerics.Vector2.Zero, Engine.Input.TouchPhase.Ended)]);
        rig.Step();
        input.SetTouches([]);
        rig.Step();
    }

    [Fact]
    public void The_level_list_and_vehicle_panel_work_with_the_mouse()
    {
        using var rig = new GarageRig();
        MainUtility.WriteFirstRunDefaults(rig.Prefs, 600);
        rig.OpenGarage(VehicleType.Car);
        // Buttons are moved apart because the click finds them by place, not by path.
        rig.Find("Canvas/LevelList/Level0").GetComponent<Engine.Ui.Button>()!.rect.offset = new(-400, 200);
        MouseClick(rig, "Canvas/LevelList/Level0");
        Assert.True(rig.Shown("Canvas/VehiclePanel"));

        rig.Find("Canvas/VehiclePanel/Next").GetComponent<Engine.Ui.Button>()!.rect.offset = new(450, 0);
        rig.Find("Canvas/VehiclePanel/Buy").GetComponent<Engine.Ui.Button>()!.rect.offset = new(0, 300);
        MouseClick(rig, "Canvas/VehiclePanel/Next");
        Assert.Equal("Car1", rig.VehicleRoots().Single().Name);
        MouseClick(rig, "Canvas/VehiclePanel/Buy");
        // 3 is the stored value of a bought vehicle.
        Assert.Equal((3, 100), (rig.Prefs.GetInt("Car1"), rig.Prefs.GetInt("Coins")));
    }
}
