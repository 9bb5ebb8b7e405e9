namespace ParkingGame.Tests.Vehicle;

/// <summary>A gamepad set by the test: connected or not, axes and buttons as the next frames read them.</summary>
public sealed class ScriptedGamepad : IDriverGamepad
{
    readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];

    public bool IsConnected { get; set; } = true;
    public float GetAxis(GamepadAxis axis) => axes[(int)axis];
    public bool GetButton(GamepadButton button) => buttons[(int)button];
    public void Set(GamepadAxis axis, float value) => axes[(int)axis] = value;
    public void Set(GamepadButton button, bool down) => buttons[(int)button] = down;

    public void ReleaseAll()
    {
        Array.Clear(axes);
        Array.Clear(buttons);
    }
}
