using ParkingGame.Engine.Input;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The first gamepad of the engine's scripted input, set by the test as the next frames read it.</summary>
public sealed class ScriptedGamepad(ScriptedInput input)
{
    static readonly GamepadAxis[] Axes = Enum.GetValues<GamepadAxis>();
    static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    public bool IsConnected
    {
        get => input.GamepadConnected;
        set => input.GamepadConnected = value;
    }

    public void Set(GamepadAxis axis, float value) => input.SetGamepadAxis(axis, value);
    public void Set(GamepadButton button, bool down) => input.SetGamepadButton(button, down);

    public void ReleaseAll()
    {
        foreach (var a in Axes) input.SetGamepadAxis(a, 0);
        foreach (var b in Buttons) input.SetGamepadButton(b, false);
    }
}
