namespace ParkingGame.Engine.Input;

/// <summary>
/// Buttons of a gamepad by their place, not their label: South is A on one maker's pads and
/// cross on another's.
/// </summary>
public enum GamepadButton
{
    None,
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    /// <summary>The triggers read as buttons: held beyond half way.</summary>
    LeftTrigger, RightTrigger,
    LeftStick, RightStick,
    Select, Start, Guide,
}
