/*
 * Checks the path from a raw touch to the element that receives it: hit testing, press, drag,
 * release and click, plus the viewport arithmetic behind it. The Engine helper shows the 1280 ×
 * 720 canvas in a 2560 × 1440 window, so element sizes and offsets count double in touch
 * coordinates. Element places a control about its parent's centre, and Touch feeds one phase and
 * runs one frame. Phases must therefore be sent in order, starting with Began. LoadingOverlayTests
 * covers the case where the overlay takes every press.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

/// <summary>
/// Records the handler calls it gets as text, so a single list comparison checks kind, order and
/// numbers. Downs and ups keep the position, drags the movement.
/// </summary>
public sealed class DragProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public readonly List<string> Seen = new();
    public void OnPointerDown(PointerEvent e) => Seen.Add($"down {e.Position.X},{e.Position.Y}");
    public void OnDrag(PointerEvent e) => Seen.Add($"drag {e.Delta.X},{e.Delta.Y}");
    public void OnPointerUp(PointerEvent e) => Seen.Add($"up {e.Position.X},{e.Position.Y}");
}

public class PointerRoutingTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it. The scene is made first, as the elements are
    /// created in it.
    /// </summary>
    static GameEngine Engine()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("ui");
        // A window twice the reference size: canvas pixels are 2 window pixels.
        engine.Ui.Viewport = new CanvasViewport(0, 0, 2560, 1440);
        return engine;
    }

    /// <summary>
    /// The offset is in canvas pixels from the centre of the parent, or of the canvas when there is
    /// no parent. An offset of 300 is therefore 600 in window pixels.
    /// </summary>
    static T Element<T>(GameEngine engine, string name, Vector2 size, Vector2 offset, SceneObject? parent = null) where T : UiElement, new()
    {
        var o = engine.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.rect = new UiRect { anchor = "center", size = size, offset = offset };
        return e;
    }

    static void Touch(GameEngine engine, TouchPhase phase, float x, float y, int id = 0)
    {
        // Replaces the whole set of touches, so just this one is down during the frame that
        // follows.
        engine.Keys().SetTouches([new Touch(id, new Vector2(x, y), Vector2.Zero, phase)]);
        engine.RunFrame(1 / 60.0);
    }

    [Fact]
    public void A_press_and_release_over_a_button_presses_releases_and_clicks_it_but_a_release_elsewhere_does_not_click()
    {
        using var engine = Engine();
        var button = Element<Button>(engine, "pedal", new Vector2(200, 100), Vector2.Zero);
        var log = new List<string>();
        button.onPointerDown.AddListener(() => log.Add("down"));
        button.onPointerUp.AddListener(() => log.Add("up"));
        button.onClick.AddListener(() => log.Add("click"));

        Touch(engine, TouchPhase.Began, 1280, 720);     // the canvas centre
        Assert.True(button.IsPressed);
        Touch(engine, TouchPhase.Stationary, 1280, 720);
        // The button covers x 1080..1480 and y 620..820 in the window, so a release that has
        // slipped by (10, 5) is still over it and clicks.
        Touch(engine, TouchPhase.Ended, 1290, 725);
        Assert.Equal(["down", "up", "click"], log);

        log.Clear();
        Touch(engine, TouchPhase.Began, 1280, 720);
        Touch(engine, TouchPhase.Moved, 2000, 720);
        Touch(engine, TouchPhase.Ended, 2000, 720);
        // The release at x 2000 is far outside the button: it still reports "up", so nothing stays
        // held, but there is no click.
        Assert.Equal(["down", "up"], log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_and_a_panel_over_a_button_blocks_it()
    {
        using var engine = Engine();
        var under = Element<Button>(engine, "under", new Vector2(300, 300), Vector2.Zero);
        // Created after "under", so it lies on top where the two overlap. In window pixels it
        // spans x 1180..1380 and "under" spans 980..1580, which leaves x 1520 to "under" alone.
        var over = Element<Button>(engine, "over", new Vector2(100, 100), Vector2.Zero);
        int underClicks = 0, overClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        over.onClick.AddListener(() => overClicks++);
        Touch(engine, TouchPhase.Began, 1280, 720);
        Touch(engine, TouchPhase.Ended, 1280, 720);
        Touch(engine, TouchPhase.Began, 1280 + 240, 720); // outside "over", inside "under"
        Touch(engine, TouchPhase.Ended, 1280 + 240, 720);
        Assert.Equal((1, 1), (overClicks, underClicks));

        // The panel is the newest element and fills the canvas. It has no click listener, yet it
        // takes the press and both counts stay as they were.
        var overlay = Element<Panel>(engine, "loading", new Vector2(1280, 720), Vector2.Zero);
        Touch(engine, TouchPhase.Began, 1280, 720);
        Touch(engine, TouchPhase.Ended, 1280, 720);
        Assert.Equal((1, 1), (overClicks, underClicks));

        // An inactive panel no longer blocks, so the same tap reaches "over" again.
        overlay.SceneObject.SetActive(false);
        Touch(engine, TouchPhase.Began, 1280, 720);
        Touch(engine, TouchPhase.Ended, 1280, 720);
        Assert.Equal((2, 1), (overClicks, underClicks));
    }

    [Fact]
    public void A_label_inside_a_button_passes_the_press_to_the_button_and_toggles_flip_on_release()
    {
        using var engine = Engine();
        var toggle = Element<Toggle>(engine, "sound", new Vector2(200, 80), new Vector2(-300, 0));
        Element<TextLabel>(engine, "caption", new Vector2(200, 80), Vector2.Zero, toggle.SceneObject);
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        // The toggle's centre is 300 canvas pixels left of the middle, which is 600 in the window.
        // The caption covers it fully, so the touch lands on the label first.
        Touch(engine, TouchPhase.Began, 1280 - 600, 720);
        Assert.Empty(values);
        Touch(engine, TouchPhase.Ended, 1280 - 600, 720);
        Touch(engine, TouchPhase.Began, 1280 - 600, 720);
        Touch(engine, TouchPhase.Ended, 1280 - 600, 720);
        // The toggle starts off and reports the new value once for each completed tap.
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void Drag_handlers_get_down_drag_and_up_with_window_positions_and_movement()
    {
        using var engine = Engine();
        var wheel = Element<ImageElement>(engine, "wheel", new Vector2(200, 200), Vector2.Zero);
        // Lets the image itself take the press that its DragProbe then hears about.
        wheel.raycastTarget = true;
        var probe = wheel.SceneObject.AddComponent<DragProbe>();
        Touch(engine, TouchPhase.Began, 1300, 700);
        Touch(engine, TouchPhase.Moved, 1340, 690);
        Touch(engine, TouchPhase.Moved, 1900, 690); // leaving the element keeps the drag going
        Touch(engine, TouchPhase.Ended, 1900, 690);
        // Each drag gives the movement since the previous event in window pixels: 1340 - 1300 = 40
        // and 1900 - 1340 = 560. Canvas pixels would give half of that. The element ends at x
        // 1480, so the last drag and the release both happen outside it.
        Assert.Equal(["down 1300,700", "drag 40,-10", "drag 560,0", "up 1900,690"], probe.Seen);
    }

    [Fact]
    public void A_pointer_that_vanishes_without_an_end_releases_what_it_pressed()
    {
        using var engine = Engine();
        var pedal = Element<Button>(engine, "gas", new Vector2(200, 200), Vector2.Zero);
        Touch(engine, TouchPhase.Began, 1280, 720);
        Assert.True(pedal.IsPressed);
        // The touch disappears without an Ended phase, so the release has to come from its
        // absence.
        engine.Keys().SetTouches([]);
        engine.RunFrame(1 / 60.0);
        Assert.False(pedal.IsPressed);
        Assert.Equal(0, engine.Ui.Pointers.ActivePressCount);
    }

    [Fact]
    public void A_pedal_hidden_while_held_still_reports_its_release_once_and_no_click()
    {
        using var engine = Engine();
        var hud = Element<Panel>(engine, "hud", new Vector2(1280, 720), Vector2.Zero);
        var pedal = Element<Button>(engine, "gas", new Vector2(200, 200), Vector2.Zero, hud.SceneObject);
        var log = new List<string>();
        pedal.onPointerUp.AddListener(() => log.Add("up"));
        pedal.onClick.AddListener(() => log.Add("click"));
        Touch(engine, TouchPhase.Began, 1280, 720);
        // Hiding the parent hides the pedal in mid-press. The finger stays down for one more frame
        // and then lifts on the same spot, yet "up" must come once and "click" not at all.
        hud.SceneObject.SetActive(false); // a pause panel takes over the screen
        Touch(engine, TouchPhase.Stationary, 1280, 720);
        Touch(engine, TouchPhase.Ended, 1280, 720);
        Assert.Equal(["up"], log);
        Assert.False(pedal.IsPressed);
    }

    [Theory]
    [InlineData(0f, 1280 + 190, 720, true)]     // inside the long side
    [InlineData(0f, 1280, 720 + 100, false)]    // above the short side
    [InlineData(90f, 1280 + 190, 720, false)]   // turned upright: no longer reaches that far right
    [InlineData(90f, 1280, 720 + 190, true)]    // but reaches down instead
    public void Rotated_rectangles_are_hit_where_they_are_drawn(float rotation, float x, float y, bool hit)
    {
        using var engine = Engine();
        var b = Element<Button>(engine, "bar", new Vector2(200, 40), Vector2.Zero);
        // The bar reaches 200 window pixels sideways and 40 up and down from its centre; at 90
        // degrees these swap. An offset of 190 is thus inside along the long side only.
        b.rect.rotation = rotation;
        Touch(engine, TouchPhase.Began, x, y);
        Assert.Equal(hit, b.IsPressed);
    }

    [Fact]
    public void Screen_corners_follow_the_viewport_and_the_rotation()
    {
        using var engine = Engine();
        engine.Ui.Viewport = new CanvasViewport(100, 50, 1280, 720); // letterboxed at reference size
        var e = Element<ImageElement>(engine, "wheel", new Vector2(100, 50), new Vector2(0, 0));
        // The viewport has the canvas size, so the scale is 1 and only its origin (100, 50) is
        // added. Centred on (640, 360), the element spans x 590..690 and y 335..385.
        var c = engine.Ui.ScreenCorners(e);
        Assert.Equal(new Vector2(100 + 590, 50 + 385), c[0]); // bottom-left
        Assert.Equal(new Vector2(100 + 690, 50 + 335), c[2]); // top-right
        // A quarter turn swaps the half sizes to 25 across and 50 down. The corners keep their
        // index, so c[0] is still the unrotated bottom-left one, now found at the top-left.
        e.rect.rotation = 90;
        c = engine.Ui.ScreenCorners(e);
        // Clockwise by 90° on a y-down screen: the bottom-left corner goes to the top-left.
        Assert.Equal(100 + 640 - 25, c[0].X, 3);
        Assert.Equal(50 + 360 - 50, c[0].Y, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 218.75f, 1000, 562.5f)]
    [InlineData(2000, 800, 288.8889f, 0, 1422.2222f, 800)]
    public void Letterbox_keeps_sixteen_by_nine_centred(float w, float h, float x, float y, float vw, float vh)
    {
        // The tighter side sets the scale and the rest is split evenly. For 1000 × 1000 the height
        // is 1000 × 9 / 16 = 562.5, leaving (1000 - 562.5) / 2 = 218.75 above and below.
        var v = CanvasViewport.Letterbox(w, h);
        Assert.Equal(x, v.X, 2);
        Assert.Equal(y, v.Y, 2);
        Assert.Equal(vw, v.Width, 2);
        Assert.Equal(vh, v.Height, 2);
    }
}

/// <summary>
/// Checks that a touch begun under the overlay is lost for good: clearing the text does not turn
/// the held touch into a press, and a new Began is needed.
/// </summary>
public class LoadingOverlayTests
{
    [Fact]
    public void While_the_loading_overlay_shows_presses_reach_no_element()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("ui");
        engine.Ui.Viewport = new CanvasViewport(0, 0, 1280, 720);
        var b = engine.CreateObject("b").AddComponent<Button>();
        b.rect = new UiRect { anchor = "center", size = new Vector2(200, 100) };
        engine.Ui.LoadingText = "Loading...";
        engine.Keys().SetTouches([new Touch(0, new Vector2(640, 360), Vector2.Zero, TouchPhase.Began)]);
        engine.RunFrame(1 / 60.0);
        Assert.False(b.IsPressed);
        engine.Ui.LoadingText = null;
        engine.Keys().SetTouches([new Touch(0, new Vector2(640, 360), Vector2.Zero, TouchPhase.Stationary)]);
        engine.RunFrame(1 / 60.0); // the same touch held: not a new press
        Assert.False(b.IsPressed);
        engine.Keys().SetTouches([new Touch(0, new Vector2(640, 360), Vector2.Zero, TouchPhase.Began)]);
        engine.RunFrame(1 / 60.0);
        Assert.True(b.IsPressed);
    }
}
