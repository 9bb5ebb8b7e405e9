/*
 * Checks how keyboard, gamepad and pointer input move the UI focus and press controls. All but the
 * last test build a PauseScreen, send input through its engine, and then read Ui.Focus.Focused or
 * the screen's Log. Each button logs its own name when clicked, so the log shows which controls
 * were pressed and in what order. Every test creates and disposes its own engine, so no focus or
 * held key carries over.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public class FocusTests
{
    /// <summary>A HUD button under a pause panel holding a 2 × 2 block of buttons (Resume, Retry / Menu, Quit) and a disabled one.</summary>
    sealed class PauseScreen : IDisposable
    {
        public readonly GameEngine Engine = UiKit.Engine();
        public readonly Button Hud, Resume, Retry, Menu, Quit, Locked;
        public readonly Panel Pause;
        public readonly List<string> Log = new();

        public PauseScreen()
        {
            // The HUD button sits at y 630..690, below the panel's y 110..610. Tab therefore skips
            // it because the panel is on top, not because the panel covers it.
            Hud = Add("hud", new Vector2(-500, 300), null);
            Pause = Engine.Element<Panel>("pause", new Vector2(800, 500), Vector2.Zero);
            Resume = Add("resume", new Vector2(-150, -50), Pause);
            Retry = Add("retry", new Vector2(150, -50), Pause);
            Menu = Add("menu", new Vector2(-150, 50), Pause);
            Quit = Add("quit", new Vector2(150, 50), Pause);
            // Added last and placed below the Menu and Quit row, so it is both the final stop in
            // scene order and the only control further down. That puts it in the way of Tab and
            // Down alike.
            Locked = Add("locked", new Vector2(0, 150), Pause);
            Locked.interactable = false;
            Pause.defaultButton = Resume;
            Pause.backButton = Menu;
            // Logged apart from the Menu click, so a test can see that Escape does both and which
            // comes first.
            Pause.onBack.AddListener(() => Log.Add("back"));
            Engine.RunFrame(1 / 60.0);
        }

        Button Add(string name, Vector2 at, Panel? parent)
        {
            // A null parent passes through as null and leaves the button outside the panel, as for
            // the HUD.
            var b = Engine.Element<Button>(name, new Vector2(200, 60), at, parent?.SceneObject);
            b.onClick.AddListener(() => Log.Add(name));
            return b;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Tab_walks_the_topmost_panels_controls_in_scene_order_skipping_disabled_ones_and_shift_tab_walks_back()
    {
        using var s = new PauseScreen();
        var seen = new List<string>();
        // Four enabled controls and five presses: the fifth must pass the disabled button and wrap
        // round to the first.
        for (int i = 0; i < 5; i++)
        {
            s.Engine.Key(Key.Tab);
            seen.Add(s.Engine.Ui.Focus.Focused!.SceneObject.Name);
        }
        Assert.Equal(["resume", "retry", "menu", "quit", "resume"], seen); // starts on the default button; never the HUD
        s.Engine.Keys().SetKey(Key.LeftShift, true);
        // Shift is still held and the focus is on Resume, the first control, so stepping back
        // wraps to Quit and passes over the disabled button at the end.
        s.Engine.Key(Key.Tab);
        Assert.Same(s.Quit, s.Engine.Ui.Focus.Focused);
        Assert.True(s.Quit.IsFocused);
        Assert.False(s.Resume.IsFocused);
    }

    [Theory]
    [InlineData("resume", Key.Right, "retry")]
    [InlineData("resume", Key.Down, "menu")]
    [InlineData("quit", Key.Left, "menu")]
    [InlineData("quit", Key.Up, "retry")]
    [InlineData("resume", Key.Left, "resume")]   // nothing further that way: stays
    [InlineData("menu", Key.Down, "menu")]       // the disabled button below is passed over
    public void Arrows_move_to_the_nearest_control_that_way(string from, Key key, string to)
    {
        using var s = new PauseScreen();
        // Single throws if the name is missing or used twice, so a mistyped row fails here rather
        // than at the final check.
        var start = s.Engine.FindAllActive<Button>().Single(b => b.SceneObject.Name == from);
        s.Engine.Ui.Focus.Focus(start);
        s.Engine.Key(key);
        Assert.Equal(to, s.Engine.Ui.Focus.Focused!.SceneObject.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_control_or_else_the_default_button_and_Esc_takes_the_back_action()
    {
        using var s = new PauseScreen();
        // Nothing has the focus yet, so Enter falls through to Pause.defaultButton. Once Quit is
        // focused, Quit wins over that default.
        s.Engine.Key(Key.Enter);
        Assert.Equal(["resume"], s.Log);
        s.Engine.Ui.Focus.Focus(s.Quit);
        s.Engine.Key(Key.Enter);
        // Escape ignores the focused Quit: it clicks the back button first and then raises onBack,
        // which gives "menu" before "back".
        s.Engine.Key(Key.Escape);
        Assert.Equal(["resume", "quit", "menu", "back"], s.Log);
    }

    [Fact]
    public void When_the_panel_closes_the_keyboard_works_the_controls_below_and_its_focus_is_gone()
    {
        using var s = new PauseScreen();
        s.Engine.Ui.Focus.Focus(s.Retry);
        s.Pause.SceneObject.SetActive(false);
        // The focus is checked after a frame has run with the panel inactive.
        s.Engine.RunFrame(1 / 60.0);
        Assert.Null(s.Engine.Ui.Focus.Focused);
        Assert.False(s.Retry.IsFocused);
        s.Engine.Key(Key.Escape); // no panel with a back action now
        s.Engine.Key(Key.Tab);
        s.Engine.Key(Key.Enter);
        // Escape must have logged nothing, and Tab must have found the HUD button, the one active
        // control left, for Enter to press it.
        Assert.Equal(["hud"], s.Log);
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, "retry")]
    [InlineData(GamepadButton.South, "resume")]
    [InlineData(GamepadButton.East, "back")]
    public void The_pads_d_pad_and_face_buttons_work_like_the_arrows_Enter_and_Esc(GamepadButton button, string expected)
    {
        using var s = new PauseScreen();
        s.Engine.Keys().GamepadConnected = true;
        s.Engine.Ui.Focus.Focus(s.Resume);
        s.Engine.Keys().Tap(button);
        s.Engine.RunFrame(1 / 60.0);
        // The d-pad moves the focus without pressing anything, so its result is the focused name.
        // The face buttons are judged by the last log entry, because East logs "menu" before
        // "back".
        var result = button == GamepadButton.DPadRight ? s.Engine.Ui.Focus.Focused!.SceneObject.Name : s.Log[^1];
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_pointer_press_takes_the_focus_away()
    {
        using var s = new PauseScreen();
        s.Engine.Key(Key.Tab);
        // The canvas centre (640, 360) plus Quit's offset (150, 50). The tap drops the focus that
        // Tab gave, yet still clicks the button.
        s.Engine.Tap(new Vector2(640 + 150, 360 + 50)); // quit
        Assert.Null(s.Engine.Ui.Focus.Focused);
        Assert.Equal(["quit"], s.Log);
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_a_focused_item_below_a_lists_edge_scrolls_into_view()
    {
        using var engine = UiKit.Engine();
        var view = engine.Element<ScrollView>("list", new Vector2(400, 120), Vector2.Zero); // y 300..420
        // The offset places the grid's centre, so half its size (200, 5) puts its top-left corner
        // on the view's.
        var grid = engine.Element<GridLayout>("content", new Vector2(400, 10), new Vector2(200, 5), view.SceneObject, anchor: "top-left");
        grid.cellSize = new Vector2(400, 60);
        grid.spacing = Vector2.Zero;
        var volume = engine.Element<Slider>("volume", Vector2.One, Vector2.Zero, grid.SceneObject);
        volume.maxValue = 10;
        volume.wholeNumbers = true;
        var items = Enumerable.Range(0, 4).Select(i => engine.Element<Button>("item" + i, Vector2.One, Vector2.Zero, grid.SceneObject)).ToArray();
        engine.RunFrame(1 / 60.0);

        engine.Key(Key.Tab);
        Assert.Same(volume, engine.Ui.Focus.Focused);
        // Left and Right change the slider's value by whole steps instead of moving the focus; two
        // up and one down end at 1.
        engine.Key(Key.Right);
        engine.Key(Key.Right);
        engine.Key(Key.Left);
        Assert.Equal(1, volume.Value);
        for (int i = 0; i < 3; i++) engine.Key(Key.Down); // item 2 spans 180..240 below the top as designed
        Assert.Same(items[2], engine.Ui.Focus.Focused);
        // Item 2 ends at 240 in the content and the view is 120 high, so the smallest scroll that
        // shows it whole is 240 - 120 = 120.
        Assert.Equal(new Vector2(0, 120), view.scrollPosition);
        var r = items[2].CanvasRect;
        Assert.True(r.Y >= 300 && r.Bottom <= 420, $"item at {r}");
    }
}
