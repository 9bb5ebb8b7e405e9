// The gamepad as the desktop controls read it. The desktop binds an implementation to the
// engine's services; without one (or with none connected) the controls read keys only.

/// <summary>A gamepad's buttons by position: South is A on an Xbox pad, Cross on a PlayStation one.</summary>
public enum GamepadButton { South, East, West, North, Start }

/// <summary>A gamepad's axes: the stick from −1 (left) to 1 (right), the triggers from 0 (released) to 1.</summary>
public enum GamepadAxis { LeftStickX, LeftTrigger, RightTrigger }

/// <summary>The first gamepad's state this frame.</summary>
public interface IDriverGamepad
{
    bool IsConnected { get; }
    float GetAxis(GamepadAxis axis);
    bool GetButton(GamepadButton button);
}
