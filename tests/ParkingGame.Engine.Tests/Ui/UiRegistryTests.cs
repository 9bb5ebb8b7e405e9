using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public class UiRegistryTests
{
    static string Names(GameEngine engine) => string.Join(" ", UiCanvas.DrawOrder(engine).Select(e => e.SceneObject.Name));

    [Fact]
    public void The_drawing_order_is_scene_order_whatever_order_elements_were_enabled_or_moved_in()
    {
        using var engine = UiKit.Engine();
        var a = engine.Element<Panel>("a", Vector2.One, Vector2.Zero);
        var b = engine.Element<Panel>("b", Vector2.One, Vector2.Zero);
        var b1 = engine.Element<Panel>("b1", Vector2.One, Vector2.Zero, b.SceneObject);
        var a1 = engine.Element<Panel>("a1", Vector2.One, Vector2.Zero, a.SceneObject); // joins last, belongs second
        var kept = engine.Element<Panel>("kept", Vector2.One, Vector2.Zero);
        engine.KeepAcrossLoads(kept.SceneObject);
        var c = engine.Element<Panel>("c", Vector2.One, Vector2.Zero);
        engine.RunFrame(1 / 60.0);
        Assert.Equal("a a1 b b1 c kept", Names(engine)); // the kept-across-loads scene draws over the level's

        a.SceneObject.SetActive(false);
        Assert.Equal("b b1 c kept", Names(engine));
        a.SceneObject.SetActive(true);                  // rejoins in its place, not at the end
        Assert.Equal("a a1 b b1 c kept", Names(engine));

        b1.SceneObject.SetParent(a.SceneObject);       // a move with no enable or disable
        engine.RunFrame(1 / 60.0);
        Assert.Equal("a a1 b1 b c kept", Names(engine));

        var label = a1.SceneObject.AddComponent<TextLabel>(); // a second element on an object comes after the first
        label.Enabled = false;
        Assert.Equal(6, engine.Ui.Elements.Count);
        label.Enabled = true;
        Assert.Equal(["a", "a1", "a1"], UiCanvas.DrawOrder(engine).Take(3).Select(e => e.SceneObject.Name));
        Assert.IsType<TextLabel>(UiCanvas.DrawOrder(engine)[2]);

        var holder = engine.CreateObject("holder");       // no element of its own
        engine.Element<Panel>("h1", Vector2.One, Vector2.Zero, holder);
        engine.RunFrame(1 / 60.0);
        Assert.Equal("a a1 a1 b1 b c h1 kept", Names(engine));
        holder.SetParent(a.SceneObject);                  // a container without an element moves its elements
        engine.RunFrame(1 / 60.0);
        Assert.Equal("a a1 a1 b1 h1 b c kept", Names(engine));

        engine.Destroy(c.SceneObject);
        Assert.DoesNotContain(c, UiCanvas.DrawOrder(engine)); // marked: no longer drawn or pressed
        engine.RunFrame(1 / 60.0);
        Assert.Equal(7, engine.Ui.Elements.Count);
        Assert.Equal(-1, c.registryIndex);
        engine.Destroy(a1.SceneObject);                    // siblings before them go: the rest keep their order
        engine.RunFrame(1 / 60.0);
        Assert.Equal("a b1 h1 b kept", Names(engine));
    }

    /// <summary>A screen of the size the game's menus reach: a scrolling grid of 60 vehicle cards with labels, sliders, toggles and HUD buttons.</summary>
    static (GameEngine, Slider) BusyScreen()
    {
        var engine = UiKit.Engine();
        var hud = engine.Element<Panel>("hud", new Vector2(1280, 720), Vector2.Zero);
        hud.color = new Color(0, 0, 0, 0);
        for (int i = 0; i < 8; i++)
        {
            var b = engine.Element<Button>("hud" + i, new Vector2(100, 60), new Vector2(-560 + i * 120, 300), hud.SceneObject);
            engine.Element<TextLabel>("t", new Vector2(100, 60), Vector2.Zero, b.SceneObject).Text = "B" + i;
        }
        var view = engine.Element<ScrollView>("garage", new Vector2(800, 400), new Vector2(0, -60));
        var grid = engine.Element<GridLayout>("cards", new Vector2(800, 10), new Vector2(400, 5), view.SceneObject, anchor: "top-left");
        grid.columns = 0;
        grid.cellSize = new Vector2(180, 120);
        for (int i = 0; i < 60; i++)
        {
            var card = engine.Element<Button>("card" + i, Vector2.One, Vector2.Zero, grid.SceneObject);
            engine.Element<ImageElement>("picture", new Vector2(160, 80), new Vector2(0, -10), card.SceneObject);
            engine.Element<TextLabel>("name", new Vector2(160, 30), new Vector2(0, 40), card.SceneObject).Text = "Car " + i;
            engine.Element<Toggle>("fav", new Vector2(30, 30), new Vector2(70, -40), card.SceneObject);
        }
        var slider = engine.Element<Slider>("volume", new Vector2(400, 40), new Vector2(0, 220), hud.SceneObject);
        var settings = engine.Element<Panel>("settings", new Vector2(300, 200), new Vector2(450, 0));
        settings.defaultButton = engine.Element<Button>("ok", new Vector2(100, 50), Vector2.Zero, settings.SceneObject);
        return (engine, slider);
    }

    [Fact]
    public void Warm_frames_of_drawing_order_hover_wheel_scroll_focus_and_a_dragged_slider_allocate_nothing()
    {
        var (engine, slider) = BusyScreen();
        using var _e = engine;
        var input = engine.Keys();
        const int frames = 120;
        // Every frame's input made up front: the measurement is the UI's, not the script's.
        var touches = new List<Touch>[frames + 2];
        touches[0] = [new Touch(0, new Vector2(500, 580), Vector2.Zero, TouchPhase.Began)];
        for (int i = 1; i <= frames; i++) touches[i] = [new Touch(0, new Vector2(500 + i * 2 % 300, 580), Vector2.Zero, TouchPhase.Moved)];
        touches[frames + 1] = [];
        input.MousePosition = new Vector2(640, 300);
        input.GamepadConnected = true;
        var meter = new AllocationMeter(frames + 2);
        void UiStep()
        {
            engine.Ui.Update();
            var order = engine.Ui.Arrange();
            for (int k = 0; k < order.Count; k++)
                if (UiCanvas.IsShown(order[k])) _ = UiCanvas.ClipRect(order[k], out _);
        }

        void Frame(int i, bool measured)
        {
            input.SetTouches(touches[i]);
            input.SetAxis("Mouse ScrollWheel", i % 40 < 20 ? -0.1f : 0.1f);
            if (i % 10 == 0) input.Tap(Key.Tab);
            if (i % 10 == 5) input.Tap(GamepadButton.DPadDown);
            input.BeginFrame();
            if (measured) meter.Measure(i, UiStep); else UiStep();
        }

        for (int i = 0; i < 4; i++) engine.RunFrame(1 / 60.0);
        // The whole script once to meet every path (JIT, first uses, the press pool), then three
        // measured passes of it, each from its press to its release.
        for (int i = 0; i <= frames + 1; i++) Frame(i, measured: false);
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i <= frames + 1; i++) Frame(i, measured: true);

        Assert.True(slider.Value > 0, "the slider was dragged");
        Assert.NotEqual(Vector2.Zero, engine.FindAllActive<ScrollView>()[0].scrollPosition);
        Assert.Equal(0, meter.Bytes);
    }
}
