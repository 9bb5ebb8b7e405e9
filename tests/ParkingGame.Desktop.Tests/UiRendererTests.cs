using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using EngineColor = ParkingGame.Engine.Color;
using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

public class UiRendererTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 256f)]      // no offset: the whole picture
    [InlineData(0.25f, 0f, 1f, 64f, 256f)]  // a quarter along: a scrolled layer moves
    [InlineData(1.75f, 0f, 1f, 448f, 256f)] // beyond one width: the texture repeats
    [InlineData(0.5f, 0f, 0.5f, 128f, 128f)] // half filled, from the offset on
    public void An_images_material_offset_moves_the_part_of_its_texture_drawn(float offsetX, float offsetY, float fill, float expectX, float expectWidth)
    {
        var material = new Material("clouds", "Unlit") { MainTextureOffset = new Vector2(offsetX, offsetY) };
        var src = UiRenderer.ImageSource(256, 128, fill, material);
        Assert.Equal((expectX, 0f, expectWidth, 128f), (src.X, src.Y, src.Width, src.Height));
    }

    [Fact]
    public void Without_a_material_the_filled_share_is_drawn_from_the_left_edge()
    {
        var src = UiRenderer.ImageSource(200, 100, 0.25f, null);
        Assert.Equal((0f, 0f, 50f, 100f), (src.X, src.Y, src.Width, src.Height));
    }
}

/// <summary>The UI drawn in a hidden window of the reference size: what shows where, and what a frame allocates.</summary>
[Collection(RaylibWindowCollection.Name)]
public class UiRendererWindowTests
{
    /// <summary>A 400 × 200 list (x 440..840, y 260..460) of red 80-high rows, with a slider, a toggle, labels, an image and a toast.</summary>
    static GameEngine Screen(out ParkingGame.Engine.Ui.ScrollView list)
    {
        var engine = new GameEngine(new EngineOptions { Input = new ScriptedInput() });
        engine.NewEmptyScene("menu");
        list = Add<ParkingGame.Engine.Ui.ScrollView>(engine, "list", new Vector2(400, 200), Vector2.Zero, null);
        var grid = Add<GridLayout>(engine, "rows", new Vector2(400, 10), new Vector2(200, 5), list.SceneObject, "top-left");
        grid.cellSize = new Vector2(400, 80);
        grid.spacing = Vector2.Zero;
        for (int i = 0; i < 6; i++)
        {
            var row = Add<Button>(engine, "row" + i, Vector2.One, Vector2.Zero, grid.SceneObject);
            row.color = new EngineColor(1, 0, 0, 1);
            Add<TextLabel>(engine, "caption", new Vector2(380, 60), Vector2.Zero, row.SceneObject).Text = "Level " + (i + 1) + " with a name long enough to wrap onto a second line";
        }
        Add<Slider>(engine, "volume", new Vector2(300, 40), new Vector2(0, 250), null).value = 0.4f;
        Add<Toggle>(engine, "sound", new Vector2(200, 40), new Vector2(-400, 250), null).isOn = true;
        Add<ImageElement>(engine, "badge", new Vector2(60, 60), new Vector2(500, -250), null).raycastTarget = false;
        engine.Ui.ShowToast("Not enough coins", 100);
        return engine;
    }

    static T Add<T>(GameEngine engine, string name, Vector2 size, Vector2 offset, SceneObject? parent, string anchor = "center") where T : UiElement, new()
    {
        var e = engine.CreateObject(name, parent).AddComponent<T>();
        e.rect = new UiRect { anchor = anchor, size = size, offset = offset };
        return e;
    }

    /// <summary>
    /// Runs <paramref name="check"/> in a hidden window of the canvas's size, opened here rather than
    /// through the backend, whose start hands over the display probe's held connection: the probe's
    /// own tests run beside these.
    /// </summary>
    /// <summary>Runs a frame, draws the UI over black and reads the picture back (the caller unloads it).</summary>
    static Raylib_cs.Image DrawnFrame(GameEngine engine, UiRenderer ui, CanvasViewport vp)
    {
        engine.RunFrame(1 / 60.0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ui.Draw(engine, vp);
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    static void InHiddenWindow(Action check)
    {
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "UI test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try { check(); }
        finally { Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void Rows_scrolled_beyond_a_list_are_clipped_to_it_and_warm_frames_of_drawing_allocate_nothing() => InHiddenWindow(DrawAndCheck);

    static void DrawAndCheck()
    {
        using var gpu = new GpuResources();
        using var ui = new UiRenderer(gpu, NullLogger.Instance, UiFontAtlas.Prepare().Result);
        using var engine = Screen(out var list);
        var input = (ScriptedInput)engine.DeviceInput;
        input.MousePosition = new Vector2(640, 300);
        var vp = CanvasViewport.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Ui.Viewport = vp;
        Assert.Equal(new CanvasViewport(0, 0, 1280, 720), vp);

        var meter = new AllocationMeter(60);
        void Draw() => ui.Draw(engine, vp);
        // One trip down the list and back to draw every path once, then three measured trips.
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            input.SetAxis("Mouse ScrollWheel", frame % 60 < 30 ? -0.1f : 0.1f);
            engine.RunFrame(1 / 60.0);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (frame >= 60) meter.Measure(frame % 60, Draw); else Draw();
            Raylib.EndDrawing();
        }
        Assert.Equal(0, meter.Bytes);

        input.SetAxis("Mouse ScrollWheel", 0);
        list.ScrollTo(new Vector2(0, 40)); // rows at 220..300, 300..380, ...: row 0 crosses the list's top edge
        var image = DrawnFrame(engine, ui, vp);
        try
        {
            var inside = Raylib.GetImageColor(image, 460, 265);
            var above = Raylib.GetImageColor(image, 460, 250);   // row 0 as laid out, above the list
            var below = Raylib.GetImageColor(image, 460, 470);   // row 2 spans 380..460 inside; row 3 460..540 outside
            Assert.True(inside.R > 150 && inside.G < 80, $"row 0 inside the list: {inside.R},{inside.G},{inside.B}");
            Assert.True(above.R < 40, $"row 0 drawn above the list: {above.R},{above.G},{above.B}");
            Assert.True(below.R < 40, $"row 3 drawn below the list: {below.R},{below.G},{below.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    [WindowFact]
    public void Text_written_into_a_label_draws_as_the_same_text_set_as_a_string_and_changing_it_allocates_nothing() => InHiddenWindow(DrawWrittenAndCheck);

    static void DrawWrittenAndCheck()
    {
        using var gpu = new GpuResources();
        using var ui = new UiRenderer(gpu, NullLogger.Instance, UiFontAtlas.Prepare().Result);
        using var engine = new GameEngine(new EngineOptions { Input = new ScriptedInput() });
        engine.NewEmptyScene("hud");
        // Left: the text set as a string; right: the same text written, left-aligned in equal boxes.
        var set = Add<TextLabel>(engine, "set", new Vector2(500, 60), new Vector2(-300, 0), null);
        var written = Add<TextLabel>(engine, "written", new Vector2(500, 60), new Vector2(300, 0), null);
        set.alignment = written.alignment = TextAlignment.Left;
        var vp = CanvasViewport.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Ui.Viewport = vp;
        var clock = new char[16];

        var meter = new AllocationMeter(60);
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            frame.TryFormat(clock, out int n, "00 : 00", System.Globalization.CultureInfo.InvariantCulture);
            engine.RunFrame(1 / 60.0);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (frame >= 60) meter.Measure(frame % 60, () => { written.SetText(clock.AsSpan(0, n)); ui.Draw(engine, vp); });
            else { written.SetText(clock.AsSpan(0, n)); ui.Draw(engine, vp); }
            Raylib.EndDrawing();
        }
        Assert.Equal(0, meter.Bytes);

        set.Text = "01 : 23 : 45";
        written.SetText("01 : 23 : 45");
        var image = DrawnFrame(engine, ui, vp);
        try
        {
            // Column by column, the lit pixels of each box: the same text in the same place inside its box.
            int Lit(int x0, int dx)
            {
                int lit = 0;
                for (int y = 330; y < 390; y++)
                    if (Raylib.GetImageColor(image, x0 + dx, y).R > 128) lit++;
                return lit;
            }
            var left = Enumerable.Range(0, 500).Select(dx => Lit(90, dx)).ToArray();
            var right = Enumerable.Range(0, 500).Select(dx => Lit(690, dx)).ToArray();
            Assert.True(left.Sum() > 200, $"the string label drew its text ({left.Sum()} lit pixels)");
            Assert.Equal(left, right);
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Equal("01 : 23 : 45", written.Text);
    }
}
