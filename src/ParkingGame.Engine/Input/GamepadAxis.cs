namespace ParkingGame.Engine.Input;

/// <summary>
/// Analogue inputs of a gamepad. Sticks run −1..1 with right and up positive (a small dead zone
/// reads as 0); triggers run 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger }
