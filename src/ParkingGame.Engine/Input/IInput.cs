using System.Numerics;

namespace ParkingGame.Engine.Input;

/// <summary>What the player does this frame: keys, touches, the mouse, a gamepad, axes and device acceleration.</summary>
public interface IInput
{
    /// <summary>Called by the engine at the start of every frame to take this frame's state.</summary>
    void BeginFrame();
    bool GetKey(Key key);
    /// <summary>True on the frame in which the key went down.</summary>
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);
    IReadOnlyList<Touch> Touches { get; }
    /// <summary>Where the mouse is over the window (window pixels), pressed or not; null without a mouse over it.</summary>
    Vector2? MousePosition { get; }
    /// <summary>"Mouse ScrollWheel", "Mouse X", "Mouse Y", "Horizontal", "Vertical".</summary>
    float GetAxis(string name);
    /// <summary>Device acceleration in g (x right, y up, z out of the screen), for tilt steering.</summary>
    Vector3 Acceleration { get; }
    /// <summary>Whether the game's window has the input focus (always, where there is no window).</summary>
    bool HasFocus => true;

    /// <summary>Whether the first gamepad is connected; without one its buttons read up and its axes 0.</summary>
    bool GamepadConnected { get; }
    bool GetGamepadButton(GamepadButton button);
    /// <summary>True on the frame in which the button went down.</summary>
    bool GetGamepadButtonDown(GamepadButton button);
    bool GetGamepadButtonUp(GamepadButton button);
    float GetGamepadAxis(GamepadAxis axis);
}
