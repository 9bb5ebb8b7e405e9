/*
 * Checks that a whole menu written as scene content works without code: the path strings find
 * their objects, and the event entries call the Sample component. The scene is loaded from a
 * temporary content folder, one frame lays it out, and then the wheel, Enter and Escape are tried
 * in turn. The Logic object's list of calls shows which events fired and in what order.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public class UiContentTests
{
    [Fact]
    public void A_screen_declared_in_content_gets_its_list_grid_default_button_and_back_action_by_name()
    {
        // Declared before the engine, so it is disposed after it.
        using var folder = new ParkingGame.Engine.Tests.Content.ContentFolder();
        // Paths such as "#/Menu/Play" follow object names down from the scene's root, so renaming
        // or moving an object means changing the paths that lead to it.
        folder.Scene("levels", """
        { "objects": [
          { "name": "Logic", "components": [ { "type": "Sample" } ] },
          { "name": "Menu", "components": [ { "type": "Panel", "rect": { "size": [800, 600] },
              "defaultButton": "#/Menu/Play", "backButton": "#/Menu/Close",
              "onBack": [ { "target": "#/Logic", "component": "Sample", "call": "Say", "arg": "back" } ] } ],
            "children": [
              { "name": "Play", "components": [ { "type": "Button", "rect": { "size": [100, 50], "offset": [0, 250] },
                  "onClick": [ { "target": "#/Logic", "component": "Sample", "call": "Say", "arg": "play" } ] } ] },
              { "name": "Close", "components": [ { "type": "Button", "rect": { "size": [50, 50], "anchor": "top-right", "offset": [-30, 30] },
                  "onClick": [ { "target": "#/Logic", "component": "Sample", "call": "Say", "arg": "close" } ] } ] },
              { "name": "List", "components": [ { "type": "ScrollView", "rect": { "size": [400, 200] }, "scrollSensitivity": 100 } ],
                "children": [
                  { "name": "Grid", "components": [ { "type": "GridLayout", "rect": { "anchor": "top-left", "size": [400, 10], "offset": [200, 5] },
                      "columns": 2, "cellSize": [200, 100], "spacing": [0, 0] } ],
                    "children": [
                      { "name": "L1", "components": [ { "type": "Button" } ] },
                      { "name": "L2", "components": [ { "type": "Button" } ] },
                      { "name": "L3", "components": [ { "type": "Button" } ] },
                      { "name": "L4", "components": [ { "type": "Button" } ] },
                      { "name": "L5", "components": [ { "type": "Button" } ] }
                    ] }
                ] }
            ] }
        ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("levels");
        engine.Ui.Viewport = new CanvasViewport(0, 0, 1280, 720);
        var logic = engine.FindActive<ParkingGame.Engine.Tests.Content.Sample>()!;
        engine.RunFrame(1 / 60.0);

        var list = engine.FindActive<ScrollView>()!;
        // Five buttons in two columns fill three rows, 300 high, and 300 - 200 leaves 100 to
        // scroll.
        Assert.Equal(new Vector2(0, 100), list.MaxScroll); // three rows of 100 in a 200-high view
        engine.Keys().MousePosition = new Vector2(640, 360);
        engine.Keys().SetAxis("Mouse ScrollWheel", -0.1f);
        engine.RunFrame(1 / 60.0);
        // The wheel's 0.1 times the scrollSensitivity of 100 from content gives 10 pixels.
        Assert.Equal(new Vector2(0, 10), list.scrollPosition);
        // The axis would otherwise stay set and keep scrolling in later frames.
        engine.Keys().SetAxis("Mouse ScrollWheel", 0);

        engine.Key(Key.Enter);
        engine.Key(Key.Escape);
        // Enter has no focused control and takes the default button; Escape clicks the back button
        // and then raises onBack.
        Assert.Equal(["say:play", "say:close", "say:back"], logic.calls);
    }
}
