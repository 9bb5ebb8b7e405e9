using System.Numerics;

namespace ParkingGame.Engine.Input;

/// <summary>
/// The input that behaviours read: the device's, except while a modal panel (<see cref="Ui.Panel.modal"/>)
/// is shown, a screen of its own over the game such as a full-screen ad. Then no key, pad button,
/// axis or touch gets through to the game under it; the UI reads the device itself and works the
/// overlay's own controls. Reading it allocates nothing.
/// </summary>
public sealed class OverlayInputGate(IInput device) : IInput
{
    static readonly Touch[] NoTouches = [];

    /// <summary>True while a modal panel takes the input.</summary>
    public bool Closed { get; internal set; }

    public IInput Device => device;

    public void BeginFrame() => device.BeginFrame();
    public bool GetKey(Key key) => !Closed && device.GetKey(key);
    public bool GetKeyDown(Key key) => !Closed && device.GetKeyDown(key);
    public bool GetKeyUp(Key key) => !Closed && device.GetKeyUp(key);
    public IReadOnlyList<Touch> Touches => Closed ? NoTouches : device.Touches;
    public Vector2? MousePosition => Closed ? null : device.MousePosition;
    public float GetAxis(string name) => Closed ? 0f : device.GetAxis(name);
    public Vector3 Acceleration => device.Acceleration;
    public bool HasFocus => device.HasFocus;
    public bool GamepadConnected => device.GamepadConnected;
    public bool GetGamepadButton(GamepadButton button) => !Closed && device.GetGamepadButton(button);
    public bool GetGamepadButtonDown(GamepadButton button) => !Closed && device.GetGamepadButtonDown(button);
    public bool GetGamepadButtonUp(GamepadButton button) => !Closed && device.GetGamepadButtonUp(button);
    public float GetGamepadAxis(GamepadAxis axis) => Closed ? 0f : device.GetGamepadAxis(axis);
}
