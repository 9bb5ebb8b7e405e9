using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// The orbit camera of a shipped level, dragged and zoomed by the mouse in the drag area as far as
/// it goes each way: it stays above the ground, outside the vehicle, and looking at it.
/// </summary>
public class OrbitViewTests
{
    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void The_orbit_stays_above_the_ground_and_outside_the_vehicle_however_it_is_dragged(string cls)
    {
        using var level = new ShippedLevel(cls, 0);
        level.UntilControlsTaken();
        var keys = level.Engine.Keys();
        var orbit = level.Engine.FindWithTag("Camera4")!;
        var area = level.Engine.ActiveScene.Roots.First(r => r.Name == "Canvas").Find("Controller/DragArea")!;
        var p = level.Engine.Ui.CurrentViewport.ToWindow(area.GetComponent<UiElement>()!.CanvasRect.Center);
        keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        level.Step();

        var problems = new List<string>();
        // Up and down as far as the drag goes, round the vehicle, zoomed in and out to the limits.
        var drags = new (float Dx, float Dy, float Scroll)[] { (0, -400, 0), (300, 0, -1), (0, -400, -1), (0, 400, 0), (200, -400, 1), (0, -400, 1) };
        foreach (var (dx, dy, scroll) in drags)
        {
            for (int i = 0; i < 10; i++)
            {
                var next = p + new Vector2(dx, dy) / 10;
                keys.SetTouches([new Touch(0, next, next - p, TouchPhase.Moved)]);
                keys.SetAxis("Mouse ScrollWheel", scroll);
                level.Step();
                p = next;
                var at = orbit.Transform.Position;
                if (at.Y < 0.5f) problems.Add($"{at.Y:0.00} m above the ground");
                if (Inside(level.Player, at)) problems.Add($"inside the vehicle at {at}");
            }
        }
        keys.SetAxis("Mouse ScrollWheel", 0);
        keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
        level.Step();
        Assert.True(problems.Count == 0, $"{cls}: " + string.Join("; ", problems.Distinct().Take(5)));
    }

    /// <summary>Whether a point lies inside one of the vehicle's solid box colliders (a little grown).</summary>
    static bool Inside(SceneObject vehicle, Vector3 point)
    {
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger) continue;
            var local = box.Transform.InverseTransformPoint(point) - box.center;
            var half = box.size / 2 + new Vector3(0.2f);
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z) return true;
        }
        return false;
    }
}
