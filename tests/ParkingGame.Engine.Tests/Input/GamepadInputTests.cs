/*
 * Drives a ScriptedInput the way a game loop would and checks what it reports for gamepad buttons
 * and axes. Button changes are scripted first and become readable at the next BeginFrame, so the
 * button tests call it before reading, while the axis range test reads straight after setting.
 */
using ParkingGame.Engine.Input;

namespace ParkingGame.Engine.Tests.Input;

public class GamepadInputTests
{
    [Fact]
    public void Pad_buttons_report_the_frame_they_go_down_and_up_and_a_tap_lasts_one_frame()
    {
        var input = new ScriptedInput { GamepadConnected = true };
        var seen = new List<string>();
        void Frame()
        {
            input.BeginFrame();
            // Down/held/up in one string, so a frame's three answers are compared together.
            seen.Add($"{input.GetGamepadButtonDown(GamepadButton.RightTrigger)}/{input.GetGamepadButton(GamepadButton.RightTrigger)}/{input.GetGamepadButtonUp(GamepadButton.RightTrigger)}");
        }
        input.SetGamepadButton(GamepadButton.RightTrigger, true);
        Frame();
        Frame();
        input.SetGamepadButton(GamepadButton.RightTrigger, false);
        Frame();
        Frame();
        // A tap needs no release call: the next frame reads held and down, the one after reads
        // only up.
        input.Tap(GamepadButton.RightTrigger);
        Frame();
        Frame();
        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False", "True/True/False", "False/False/True"], seen);
    }

    [Theory]
    [InlineData(GamepadAxis.LeftStickX, -3f, -1f)]
    [InlineData(GamepadAxis.RightStickY, 0.5f, 0.5f)]
    [InlineData(GamepadAxis.LeftTrigger, -0.5f, 0f)]   // triggers run 0..1
    [InlineData(GamepadAxis.RightTrigger, 2f, 1f)]
    public void Sticks_and_triggers_stay_in_their_ranges(GamepadAxis axis, float set, float read)
    {
        var input = new ScriptedInput { GamepadConnected = true };
        // Out-of-range values are clamped, not rejected: -3 on a stick reads -1, and -0.5 on a
        // trigger reads 0.
        input.SetGamepadAxis(axis, set);
        Assert.Equal(read, input.GetGamepadAxis(axis));
    }

    [Fact]
    public void Without_a_connected_pad_its_buttons_read_up_and_its_axes_zero()
    {
        var input = new ScriptedInput();
        // Both values are scripted while no pad is connected, so the reads below must hide them.
        input.SetGamepadButton(GamepadButton.South, true);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1);
        input.BeginFrame();
        Assert.False(input.GetGamepadButton(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.South));
        Assert.Equal(0, input.GetGamepadAxis(GamepadAxis.RightTrigger));
    }
}
