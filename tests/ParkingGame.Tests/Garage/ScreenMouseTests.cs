/*
 * Works the menu, garage and settings screens through mouse position and touch phases instead of
 * calling a button's click, so a control covered by another one fails here. MouseClick gets a
 * window point from At, then plays hover, press, release and idle, one frame each. The tests read
 * the outcome from scene names, shown panels and stored preferences. The steps of a test build on
 * each other: coins, chosen vehicle and toggles carry over to the later ones.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Garage;

/// <summary>The real screens worked with the mouse (the desktop's first touch): nothing covers a control it should reach.</summary>
public class ScreenMouseTests
{
    const string P = ScreenRig.Panel, L = ScreenRig.List;

    static Vector2 At(ScreenRig rig, string path) =>
        rig.Engine.Ui.CurrentViewport.ToWindow(rig.Find(path).GetComponent<UiElement>()!.CanvasRect.Center);

    /// <summary>Moves the mouse over a control, presses and releases it there, as the desktop reports it.</summary>
    static void MouseClick(ScreenRig rig, string path)
    {
        var at = At(rig, path);
        rig.Keys.MousePosition = at;
        rig.Step();
        // Fetched before the press and kept, because the release may load another scene in which
        // this path no longer exists.
        var control = rig.Find(path).GetComponent<Selectable>()!;
        Assert.True(control.IsHovered, $"{path} does not light up under the mouse");
        rig.Keys.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Began)]);
        rig.Step();
        // Only a Button has to show the press; other selectables, such as the toggles, pass here
        // either way.
        Assert.True(control.IsPressed || control is not Button, $"{path} does not show the press");
        rig.Keys.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Ended)]);
        rig.Step();
        // Clears the ended touch so that the next click starts from none; the extra frame also
        // runs in any scene the click has just loaded.
        rig.Keys.SetTouches([]);
        rig.Step();
    }

    [Fact]
    public void Menu_garage_paint_rims_and_level_with_the_mouse()
    {
        using var rig = new ScreenRig();
        rig.Open("menu");
        MouseClick(rig, "Canvas/Screen/Buttons/Cars");
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        rig.Step();
        // Set here but proved at the end, where Select must load "Level Car Night" rather than
        // "Level Car".
        MouseClick(rig, L + "Night");
        Assert.True(rig.IsOn(L + "Night"));
        MouseClick(rig, L + "Scroll/Grid/Level1"); // under its lock: nothing happens
        Assert.True(rig.Shown(L + "Title"));
        MouseClick(rig, L + "Scroll/Grid/Level0");
        Assert.True(rig.Shown(P + "Select"));

        MouseClick(rig, P + "Next");
        Assert.Equal(1, rig.Prefs.GetInt("CarID"));
        // Painting comes before buying: colour 5 is stored for car 1 while it is still unowned.
        MouseClick(rig, P + "Paint/Color5");
        Assert.Equal(5, rig.Prefs.GetInt("CarColor1"));
        MouseClick(rig, P + "Buy");
        Assert.Equal(3, rig.Prefs.GetInt("Car1"));
        Assert.Equal(1400 - 1200, rig.Prefs.GetInt("Coins"));
        MouseClick(rig, P + "RimShop/Rims/Rim0"); // free on car 1
        Assert.Equal((0, 200), (rig.Prefs.GetInt("1RingID"), rig.Prefs.GetInt("Coins")));
        // Rim 2 costs 500, so this is exactly enough and leaves 0 for the refused rim 3.
        rig.Prefs.SetInt("Coins", 500);
        MouseClick(rig, P + "RimShop/Rims/Rim2");
        Assert.Equal((2, 0), (rig.Prefs.GetInt("1RingID"), rig.Prefs.GetInt("Coins")));
        MouseClick(rig, P + "RimShop/Rims/Rim3"); // 800, with nothing left
        Assert.True(rig.Shown(P + "Shop"));
        MouseClick(rig, P + "Shop/Close");
        Assert.False(rig.Shown(P + "Shop"));
        MouseClick(rig, P + "View");
        Assert.Equal(1, rig.Find("Garage/Main Camera").GetComponent<GarageCamera>()!.targetPosition);
        MouseClick(rig, P + "Select");
        Assert.Equal("Level Car Night", rig.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_settings_screen_with_the_mouse()
    {
        using var rig = new ScreenRig();
        rig.Open("menu");
        rig.Open("Settings");
        MouseClick(rig, "Canvas/Screen/Q5");
        MouseClick(rig, "Canvas/Screen/R506");
        MouseClick(rig, "Canvas/Screen/Amplify");
        rig.RunFor(0.35);
        Assert.Equal((5, 506, 3), (rig.Prefs.GetInt("Quality"), rig.Prefs.GetInt("Resolution"), rig.Prefs.GetInt("amplifyColor")));
        MouseClick(rig, "Canvas/Screen/Back");
        Assert.Equal("menu", rig.Engine.ActiveSceneName);
    }
}
