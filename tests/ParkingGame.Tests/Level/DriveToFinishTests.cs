using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Level;

/// <summary>The test level driven to a finish by a player's input alone: the keyboard, or the mouse on the pedals.</summary>
public class DriveToFinishTests
{
    static readonly Vector3 SpotCentre = new(0, 0, 12);

    /// <summary>What the player would do this frame to stop in the spot: the autopilot's choice turned into pedals.</summary>
    static Autopilot.Inputs Plan(DriveLevel level) =>
        Autopilot.Towards(level.Player.Transform, level.PlayerBody, SpotCentre, reverse: false, out _, cruise: 2.5f);

    [Fact]
    public void The_keyboard_alone_parks_the_car_and_the_guidance_arrow_on_it_hides_for_good_near_the_spot()
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("Coins", 0));
        level.UntilStarted();
        // The arrow rides on the car; G shows it.
        var arrow = level.Arrow;
        level.Tap(Key.G);
        Assert.True(arrow.ActiveSelf);
        var mesh = arrow.GetComponent<MeshRenderer>()!;
        bool hidden = false;

        double end = level.Engine.Time.TimeAsDouble + 40;
        while (!level.Manager.FinisheD && level.Engine.Time.TimeAsDouble < end)
        {
            level.HoldKeysFor(Plan(level));
            level.Step();
            if (!mesh.Enabled) hidden = true;
            if (hidden) Assert.False(mesh.Enabled, "the arrow's mesh came back");
        }
        Assert.True(level.Manager.FinisheD, "the level finished");
        Assert.True(hidden, "the arrow hid near the spot");
        Assert.Equal(0, level.Manager.CollisionCount);
        Assert.Equal(300, level.Harness.Prefs.GetInt("Coins"));
        Assert.True(level.Panel("FinishMenu").ActiveSelf);

        // Shown and hidden again with the button, its mesh stays off for this attempt.
        level.Level<Success>().ActiveHelper();
        level.Level<Success>().ActiveHelper();
        level.Steps(10);
        Assert.False(mesh.Enabled);

        int loads = level.Loads.Count;
        level.Tap(Key.Enter);
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(1, level.Harness.Prefs.GetInt("CarLevelID"));
    }

    [Fact]
    public void The_mouse_alone_on_the_pedals_parks_the_car()
    {
        using var level = new DriveLevel();
        level.UntilStarted();
        level.PressPedalsUntilFinished(() => Plan(level), seconds: 40);
        Assert.True(level.Manager.FinisheD, "the level finished");
        Assert.Equal(0, level.Manager.CollisionCount);
        level.Keys.SetTouches([]);
        level.Step();
        level.Click(level.Panel("FinishMenu/Retry"));
        Assert.Equal(DriveLevel.Scene, level.Loads[^1]);
    }
}
