using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Garage;

/// <summary>The real screens worked with the keyboard alone: arrows and Tab move, Enter presses, Esc goes back.</summary>
public class ScreenKeyboardTests
{
    const string P = ScreenRig.Panel, L = ScreenRig.List;

    static string? Focused(ScreenRig rig) => rig.Engine.Ui.Focus.Focused?.SceneObject.Path;

    [Fact]
    public void Menu_garage_and_level_by_keyboard_alone()
    {
        using var rig = new ScreenRig();
        rig.Open("menu");
        rig.Press(Key.Down); // the first key puts the focus on the menu's default button
        Assert.EndsWith("Buttons/Cars", Focused(rig));
        rig.Press(Key.Down);
        Assert.EndsWith("Buttons/Buses", Focused(rig));
        rig.Press(Key.Up);
        rig.Press(Key.Enter);
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        rig.Step();

        // Level list: Tab to level 0, Enter opens the vehicle panel; Esc there goes back to the list, Esc again to the menu.
        rig.Press(Key.Tab);
        Assert.EndsWith("Grid/Level0", Focused(rig));
        rig.Press(Key.Right); // level 1 is locked: Enter there keeps the list
        Assert.EndsWith("Grid/Level1", Focused(rig));
        rig.Press(Key.Enter);
        Assert.True(rig.Shown(L + "Title"));
        rig.Press(Key.Left);
        rig.Press(Key.Enter);
        Assert.True(rig.Shown(P + "Select"));
        rig.Press(Key.Escape);
        Assert.True(rig.Shown(L + "Title"));
        Assert.False(rig.Shown(P + "Select"));
        rig.Press(Key.Tab);
        rig.Press(Key.Enter);
        Assert.True(rig.Shown(P + "Select"));

        // Vehicle panel: the shop takes the keys while it is open and Esc closes it; Enter drives the owned car.
        rig.Click(P + "Next");
        rig.Prefs.SetInt("Coins", 0);
        rig.Click(P + "Buy");
        Assert.True(rig.Shown(P + "Shop"));
        rig.Press(Key.Enter); // the shop's default button closes it
        Assert.False(rig.Shown(P + "Shop"));
        Assert.Equal("Garage Car", rig.Engine.ActiveSceneName);
        rig.Click(P + "Prev");
        rig.Engine.Ui.Focus.Clear();
        rig.Press(Key.Enter); // nothing focused: the panel's default button
        Assert.Equal("Level Car", rig.Engine.ActiveSceneName);
    }

    [Fact]
    public void Esc_leaves_the_level_list_and_the_settings_for_the_menu()
    {
        using var rig = new ScreenRig();
        foreach (var scene in new[] { "Garage Truck", "Settings" })
        {
            rig.Open(scene);
            rig.Press(Key.Escape);
            Assert.Equal("menu", rig.Engine.ActiveSceneName);
        }
    }

    public static TheoryData<string> Screens() => new("menu", "Settings", "Garage Car", "Garage Bus", "Garage Truck");

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_of_a_screen_shows_hover_and_press_and_a_key_hint(string scene)
    {
        using var rig = new ScreenRig();
        rig.Open(scene);
        var controls = rig.Engine.Ui.Elements.DrawOrder.OfType<Selectable>().Where(UiCanvas.IsShown).ToList();
        Assert.NotEmpty(controls);
        var white = new ParkingGame.Engine.Color(1, 1, 1, 1);
        foreach (var c in controls)
        {
            Assert.True(c.hoverColor != white && c.pressedColor != white && c.hoverColor != c.pressedColor, $"{c.SceneObject.Path} shows no hover or press");
            Assert.True(c.color.A > 0, $"{c.SceneObject.Path} is invisible");
        }
        var labels = rig.Engine.Ui.Elements.DrawOrder.OfType<TextLabel>().Where(UiCanvas.IsShown).Select(l => l.Text).ToList();
        Assert.Contains(labels, t => t.Contains("Enter", StringComparison.Ordinal));
    }
}
