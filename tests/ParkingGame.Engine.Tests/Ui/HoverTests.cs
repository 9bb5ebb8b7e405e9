/*
 * Checks which control counts as hovered, what tint it shows, and whether the UI or the game owns
 * the mouse. Each test places controls on a 1280 × 720 canvas, moves the mouse or presses a
 * pointer, and reads the state after a frame has run. Hover and ownership are separate answers: a
 * disabled control shows no hover but still keeps the mouse from the game.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public class HoverTests
{
    [Fact]
    public void The_control_under_the_mouse_is_hovered_and_tinted_until_the_mouse_leaves_or_the_loading_overlay_shows()
    {
        using var engine = UiKit.Engine();
        var play = engine.Element<Button>("play", new Vector2(200, 80), Vector2.Zero);
        // The caption covers the whole button, so the hover must reach the button through its
        // child.
        var caption = engine.Element<TextLabel>("caption", new Vector2(200, 80), Vector2.Zero, play.SceneObject);
        var off = engine.Element<Toggle>("sound", new Vector2(200, 80), new Vector2(0, 200));
        off.interactable = false;
        play.color = new Color(1, 1, 1, 1);

        engine.Keys().MousePosition = new Vector2(640, 360); // over the caption, inside the button
        engine.RunFrame(1 / 60.0);
        Assert.True(play.IsHovered);
        Assert.Equal(play.hoverColor, play.CurrentColor);

        Assert.True(engine.Ui.Pointers.MouseOverUi);

        // The toggle is 80 high and centred at y 560, so it spans 520..600.
        engine.Keys().MousePosition = new Vector2(640, 560);
        engine.RunFrame(1 / 60.0);
        Assert.False(play.IsHovered);
        Assert.True(engine.Ui.Pointers.MouseOverUi);              // over the toggle that is off: still the UI's
        Assert.False(off.IsHovered);                              // a control that is off shows no hover
        Assert.Equal(0.5f, off.CurrentColor.A, 3);

        engine.Keys().MousePosition = new Vector2(640, 360);
        engine.RunFrame(1 / 60.0);
        engine.Keys().MousePosition = new Vector2(100, 100);
        engine.RunFrame(1 / 60.0);
        Assert.False(engine.Ui.Pointers.MouseOverUi);             // over the game
        engine.Ui.LoadingText = "Loading";
        engine.RunFrame(1 / 60.0);
        Assert.False(play.IsHovered);
        Assert.True(engine.Ui.Pointers.MouseOverUi);              // the overlay covers it all
        // A child is drawn right after its parent: the button is at index 0, its caption at 1.
        Assert.Equal(caption, engine.Ui.Elements.DrawOrder[1]);
    }

    [Fact]
    public void A_pressed_control_shows_its_pressed_tint_over_the_hover()
    {
        using var engine = UiKit.Engine();
        var play = engine.Element<Button>("play", new Vector2(200, 80), Vector2.Zero);
        engine.Keys().MousePosition = new Vector2(640, 360);
        engine.Pointer(TouchPhase.Began, 640, 360);
        // Both states hold at once, and the pressed colour is the one shown.
        Assert.True(play.IsPressed && play.IsHovered);
        // The press belongs to pointer id 0, so asking about id 1 gives false.
        Assert.True(engine.Ui.Pointers.Holds(0));
        Assert.False(engine.Ui.Pointers.Holds(1));
        Assert.Equal(play.pressedColor, play.CurrentColor);
    }
}
