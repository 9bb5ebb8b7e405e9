/*
 * Checks how a GridLayout arranges its children and how a ScrollView moves, clips and limits that
 * content. Most tests start from List, which builds a view, a grid and ten buttons and runs a
 * frame so that the grid has placed them. They then scroll by wheel, by drag or by ScrollTo and
 * compare the position with item rectangles on the canvas. Item i starts at y 210 + 60 × i while
 * nothing is scrolled, and scrolling by s lifts every item by s.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public class ScrollViewTests
{
    /// <summary>A 400 × 300 list in the canvas centre (x 440..840, y 210..510) of ten 60-high buttons: 600 high, so it scrolls 300.</summary>
    static (GameEngine, ScrollView, GridLayout, Button[]) List()
    {
        // The engine goes back to the caller undisposed. It arrives inside a tuple, so each test
        // binds it to a second variable with using.
        var engine = UiKit.Engine();
        var view = engine.Element<ScrollView>("levels", new Vector2(400, 300), Vector2.Zero);
        var grid = engine.Element<GridLayout>("content", new Vector2(400, 10), new Vector2(200, 5), view.SceneObject, anchor: "top-left");
        grid.cellSize = new Vector2(400, 60);
        grid.spacing = Vector2.Zero;
        var items = new Button[10];
        // The size of one pixel does not last: the grid gives each child its cell size and place.
        for (int i = 0; i < items.Length; i++) items[i] = engine.Element<Button>("level" + i, Vector2.One, Vector2.Zero, grid.SceneObject);
        engine.RunFrame(1 / 60.0);
        return (engine, view, grid, items);
    }

    [Fact]
    public void A_grid_places_its_items_row_by_row_fits_its_height_below_a_fixed_top_and_closes_gaps()
    {
        using var engine = UiKit.Engine();
        var grid = engine.Element<GridLayout>("colours", new Vector2(340, 10), new Vector2(0, -300), anchor: "center");
        grid.columns = 3;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.padding = 5;
        // Read before there are any cells. The grid is anchored by its centre, so growing in place
        // would move this edge; the test wants it to stay fixed.
        float top = grid.CanvasRect.Y;
        var cells = Enumerable.Range(0, 7).Select(i => engine.Element<Button>("c" + i, Vector2.One, Vector2.Zero, grid.SceneObject)).ToArray();
        engine.RunFrame(1 / 60.0);

        var g = grid.CanvasRect;
        // Seven cells in three columns make three rows: 10 of padding, 150 of cells and 20 of
        // gaps, 180 in all.
        Assert.Equal((top, 5 * 2 + 3 * 50 + 2 * 10f), (g.Y, g.Height));
        // Index 4 is the second column of the second row, so it is one cell plus one gap, (110,
        // 60), in from the padding.
        Assert.Equal(new CanvasRect(g.X + 5 + 110, g.Y + 5 + 60, 100, 50), cells[4].CanvasRect);

        cells[1].SceneObject.SetActive(false);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(new CanvasRect(g.X + 5 + 110, g.Y + 5, 100, 50), cells[2].CanvasRect); // moved up into the gap
        // Six active cells need two rows, 10 + 100 + 10 = 120, and the top edge still holds.
        Assert.Equal((top, 5 * 2 + 2 * 50 + 10f), (grid.CanvasRect.Y, grid.CanvasRect.Height));
    }

    [Theory]
    [InlineData("center", 400f, 0f, 2)]       // (400 + 10) / (180 + 10): two whole cells across
    [InlineData("center", 580f, 0f, 3)]
    [InlineData("center", 100f, 0f, 1)]       // never fewer than one
    [InlineData("stretch", -700f, 10f, 3)]    // a stretched grid counts its drawn width: 1280 − 700 = 580
    public void A_grid_without_a_column_count_fits_as_many_cells_as_its_width_holds(string anchor, float width, float height, int expected)
    {
        using var engine = UiKit.Engine();
        var grid = engine.Element<GridLayout>("colours", new Vector2(width, height), Vector2.Zero, anchor: anchor);
        // Zero lets the grid choose. One gap is added to the width because the last cell has none
        // after it: 580 gives 590 / 190 = 3.1, so 3, and 100 gives 110 / 190, raised to 1.
        grid.columns = 0;
        grid.cellSize = new Vector2(180, 50);
        grid.spacing = new Vector2(10, 10);
        Assert.Equal(expected, grid.ColumnCount);
    }

    [Theory]
    [InlineData(640, 360, -0.1f, 1, 40f)]    // one notch down over the list: 40 pixels
    [InlineData(640, 360, -0.1f, 20, 300f)]  // many: stops at the end
    [InlineData(640, 360, 0.1f, 3, 0f)]      // up from the top: stays
    [InlineData(100, 360, -0.1f, 3, 0f)]     // the wheel beside the list scrolls nothing
    public void The_wheel_scrolls_the_list_under_the_mouse_within_its_range(float x, float y, float wheel, int frames, float expected)
    {
        var (engine, view, _, items) = List();
        using var _e = engine;
        engine.Keys().MousePosition = new Vector2(x, y);
        // The axis keeps its value between frames, so each frame counts as another notch: 20
        // frames ask for 800 and stop at 600 - 300 = 300.
        engine.Keys().SetAxis("Mouse ScrollWheel", wheel);
        engine.RunFrames(frames);
        Assert.Equal(new Vector2(0, expected), view.scrollPosition);
        Assert.Equal(210 - expected, items[0].CanvasRect.Y, 3);
    }

    [Fact]
    public void Dragging_inside_the_list_scrolls_it_and_lets_go_of_the_item_without_a_click_while_a_tap_clicks()
    {
        var (engine, view, _, items) = List();
        using var _e = engine;
        var log = new List<string>();
        items[1].onPointerUp.AddListener(() => log.Add("up"));
        items[1].onClick.AddListener(() => log.Add("click"));

        engine.Pointer(TouchPhase.Began, 640, 300);          // on item 1 (y 270..330)
        Assert.True(items[1].IsPressed);
        engine.Pointer(TouchPhase.Moved, 640, 295);          // within the threshold: still a press
        Assert.Equal(Vector2.Zero, view.scrollPosition);
        // Once the drag counts as a scroll, it is measured from where the press began: 300 - 260 =
        // 40, including the first 5 pixels that moved nothing. The item gets its "up" now, so the
        // real release adds no second one.
        engine.Pointer(TouchPhase.Moved, 640, 260);          // 40 up: a scroll now
        Assert.False(items[1].IsPressed);
        Assert.Equal(new Vector2(0, 40), view.scrollPosition);
        engine.Pointer(TouchPhase.Moved, 640, 250);
        engine.Pointer(TouchPhase.Ended, 640, 250);
        Assert.Equal(new Vector2(0, 50), view.scrollPosition);
        Assert.Equal(["up"], log);

        engine.Keys().SetTouches([]);
        engine.RunFrame(1 / 60.0);
        // Scrolled by 50, item 1 spans 220..280 and item 2 280..340.
        engine.Tap(new Vector2(640, 300));
        engine.Tap(new Vector2(640, 250));
        // The tap at y 300 hit item 2, which has no listener here. Just the tap at y 250 reached
        // item 1, so hits follow the scrolled places.
        Assert.Equal(["up", "up", "click"], log);
    }

    [Fact]
    public void Items_scrolled_out_of_the_view_are_clipped_and_take_no_press_until_scrolled_back()
    {
        var (engine, view, _, items) = List();
        using var _e = engine;
        // Item 6 spans y 570..630 as designed: below the view's bottom at 510.
        Assert.True(UiCanvas.ClipRect(items[6], out var clip));
        Assert.Equal(view.CanvasRect, clip);
        int clicks = 0;
        items[6].onClick.AddListener(() => clicks++);
        // Inside item 6's own rectangle but below the view, so the clip alone stops the press.
        engine.Tap(new Vector2(640, 600));
        Assert.Equal(0, clicks);
        view.ScrollTo(new Vector2(0, 200));                  // item 6 now at 370..430
        engine.RunFrame(1 / 60.0);
        engine.Tap(new Vector2(640, 400));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_inside_a_list_keeps_its_drag_and_a_list_shorter_than_its_view_does_not_move()
    {
        var (engine, view, grid, items) = List();
        using var _e = engine;
        var slider = engine.Element<Slider>("volume", Vector2.One, Vector2.Zero, grid.SceneObject);
        // Moved out of the grid and into the first item, so the slider is not laid out as an
        // eleventh cell.
        slider.SceneObject.SetParent(items[0].SceneObject, keepWorldPose: false);
        // Stretched with no size of its own, it fills item 0: x 440..840, y 210..270.
        slider.rect = new UiRect { anchor = "stretch", size = Vector2.Zero };
        engine.RunFrame(1 / 60.0);
        engine.Pointer(TouchPhase.Began, 450, 240);
        // Moves 60 pixels up as well as sideways, more than enough to scroll the list had the
        // press been on a button. The slider keeps it and reads (800 - 440) / 400 = 0.9.
        engine.Pointer(TouchPhase.Moved, 800, 180);
        Assert.Equal(Vector2.Zero, view.scrollPosition);
        Assert.Equal(360f / 400f, slider.Value, 3);
        engine.Pointer(TouchPhase.Ended, 800, 180);

        for (int i = 3; i < items.Length; i++) items[i].SceneObject.SetActive(false); // 180 high now
        engine.Keys().SetTouches([]);
        engine.RunFrame(1 / 60.0);
        engine.Pointer(TouchPhase.Began, 640, 400);
        engine.Pointer(TouchPhase.Moved, 640, 300);
        Assert.Equal(Vector2.Zero, view.scrollPosition);
        // Content of 180 in a 300-high view gives a range of zero, not a negative one.
        Assert.Equal(Vector2.Zero, view.MaxScroll);
    }

    [Fact]
    public void A_list_that_shrinks_pulls_its_position_back_into_range()
    {
        var (engine, view, _, items) = List();
        using var _e = engine;
        view.ScrollTo(new Vector2(0, 300));
        for (int i = 6; i < items.Length; i++) items[i].SceneObject.SetActive(false); // 360 high: 60 to scroll
        // ScrollTo left the position at 300. The frame lays out the six remaining items and limits
        // it to 360 - 300 = 60.
        engine.RunFrame(1 / 60.0);
        Assert.Equal(new Vector2(0, 60), view.scrollPosition);
    }
}
