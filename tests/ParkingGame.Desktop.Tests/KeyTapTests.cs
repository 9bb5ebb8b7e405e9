using System.Diagnostics;
using ParkingGame.Engine.Input;
using Raylib = Raylib_cs.Raylib;

namespace ParkingGame.Desktop.Tests;

/// <summary>Keys and clicks on the real X display, read by the desktop input as the game reads them.</summary>
[Collection(RaylibWindowCollection.Name)]
public class KeyTapTests
{
    const string Title = "ParkingGame key test";

    internal static void XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Runs <paramref name="play"/> with the desktop input of a shown window named <see cref="Title"/>;
    /// nothing where the display has no way to be typed on (outside CI).
    /// </summary>
    static void InShownWindow(Action<RaylibInput> play)
    {
        if (!File.Exists("/usr/bin/xdotool") && !WindowFactAttribute.IsCi) return; // the test needs a way to type on the display
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, Title);
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        // A hidden window of an earlier test leaves its flag set in raylib; a hidden window takes no keys.
        Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        try
        {
            using var input = new RaylibInput();
            play(input);
        }
        finally { Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void A_key_tapped_between_two_frames_is_down_in_one_and_up_in_the_next() => InShownWindow(input =>
    {
        // Other tests' windows may share the display: the keys go to this one by name.
        for (int i = 0; i < 5; i++) { Raylib.PollInputEvents(); input.BeginFrame(); }

        // Pressed and let go before the game polls again: both land in one frame's events.
        XdoTool("search", "--name", "^" + Title + "$", "windowfocus", "--sync", "key", "--delay", "0", "space");
        Thread.Sleep(100);
        Raylib.PollInputEvents();
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Space), "the tap was not seen");
        Raylib.PollInputEvents();
        input.BeginFrame();
        Assert.True(input.GetKeyUp(Key.Space), "the tap was not let go");
        Assert.False(input.GetKey(Key.Space));
    });

    [WindowFact]
    public void A_click_pressed_and_let_go_between_two_frames_is_a_press_in_one_and_a_release_in_the_next() => InShownWindow(input =>
    {
        XdoTool("search", "--name", "^" + Title + "$", "windowfocus", "--sync", "mousemove", "--window", "%1", "160", "90");
        Thread.Sleep(100);
        for (int i = 0; i < 5; i++) { Raylib.PollInputEvents(); input.BeginFrame(); }
        Assert.Empty(input.Touches);

        // A tap on a touchpad: down and up again before the game polls.
        XdoTool("click", "1");
        Thread.Sleep(100);
        Raylib.PollInputEvents();
        input.BeginFrame();
        var pressed = Assert.Single(input.Touches);
        Assert.Equal((0, TouchPhase.Began), (pressed.FingerId, pressed.Phase));
        Assert.True(System.Numerics.Vector2.Distance(new(160, 90), pressed.Position) < 2, $"pressed at {pressed.Position}");
        Raylib.PollInputEvents();
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        Raylib.PollInputEvents();
        input.BeginFrame();
        Assert.Empty(input.Touches);
    });
}
