/*
 * Checks how a Slider turns pointer positions, assignments in code and content settings into a
 * value, and when it reports a change. The lower-case value field holds whatever is put in it
 * until the creation step pulls it into range silently, while the Value property limits and
 * reports at once. VolumeSink is the component that the content test binds to by name.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Tests.Content;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

public sealed class VolumeSink : Behaviour
{
    public readonly List<float> values = new();
    /// <summary>
    /// Content binds to this by the text "SetVolume", so renaming it breaks the binding without a
    /// compile error.
    /// </summary>
    public void SetVolume(float v) => values.Add(v);
}

public class SliderTests
{
    [Theory]
    [InlineData(false, new[] { 440f, 640f, 2000f, 0f }, new[] { 0f, 5f, 10f, 0f })]      // left end, middle, past both ends
    [InlineData(true, new[] { 500f, 505f, 640f }, new[] { 2f, 5f })]                     // whole numbers: a small move within one step reports nothing
    public void Pressing_and_dragging_sets_the_value_along_the_width_within_the_range(bool whole, float[] xs, float[] reported)
    {
        using var engine = UiKit.Engine();
        var slider = engine.Element<Slider>("volume", new Vector2(400, 40), Vector2.Zero); // x 440..840
        slider.minValue = 0;
        slider.maxValue = 10;
        // Starts away from both ends, so that the first press at the left end is a change and gets
        // reported.
        slider.value = 3;
        slider.wholeNumbers = whole;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        engine.Pointer(TouchPhase.Began, xs[0], 360);
        // With whole numbers, x 500 gives 1.5, rounded to 2, and x 505 gives 1.63, also 2, so the
        // second one is silent.
        for (int i = 1; i < xs.Length; i++) engine.Pointer(TouchPhase.Moved, xs[i], 360);
        Assert.True(slider.IsPressed);
        engine.Pointer(TouchPhase.Ended, xs[^1], 360);
        Assert.False(slider.IsPressed);
        Assert.Equal(reported, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_value_set_in_code_is_constrained_and_a_design_value_out_of_range_is_pulled_in_without_a_report()
    {
        using var engine = UiKit.Engine();
        var o = engine.CreateObject("quality");
        // Inactive while it is being set up, so the creation step waits until every field has its
        // value.
        o.SetActive(false);
        var slider = o.AddComponent<Slider>();
        slider.minValue = 1;
        slider.maxValue = 4;
        slider.wholeNumbers = true;
        slider.value = 9;
        int reports = 0;
        slider.onValueChanged.AddListener(_ => reports++);
        o.SetActive(true); // its creation step, as when a scene starts
        Assert.Equal(4, slider.value);
        Assert.Equal(0, reports);
        slider.Value = float.NaN;
        Assert.Equal(1, slider.Value);
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        // NaN falls back to the minimum (4 to 1) and 2.6 rounds to 3: two changes, two reports.
        Assert.Equal(2, reports);
        slider.interactable = false;
        slider.Step(1);
        Assert.Equal(3, slider.Value);
    }

    [Fact]
    public void A_sliders_change_event_binds_by_name_from_content_with_the_value()
    {
        using var folder = new ContentFolder();
        folder.Scene("settings", """
        { "objects": [
          { "name": "Logic", "components": [ { "type": "VolumeSink" } ] },
          { "name": "Volume", "components": [ { "type": "Slider", "minValue": 0, "maxValue": 1, "value": 0.5,
              "rect": { "size": [400, 40] },
              "onValueChanged": [ { "target": "#/Logic", "component": "VolumeSink", "call": "SetVolume" } ] } ] }
        ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("settings");
        engine.Ui.Viewport = new CanvasViewport(0, 0, 1280, 720);
        var sink = engine.FindActive<VolumeSink>()!;
        engine.Pointer(TouchPhase.Began, 740, 360);
        // (740 - 440) / 400 = 0.75. The starting 0.5 from content is not reported.
        Assert.Equal([0.75f], sink.values);
    }
}
