namespace ParkingGame.Tests.Career;

/// <summary>How a career run presses the controls.</summary>
public enum DriverKind
{
    /// <summary>The on-screen pedals, toggle and steering wheel, the steering as finely as the wheel turns.</summary>
    OnScreen,
    /// <summary>The keyboard's keys on the input device: full lock or nothing, every press held a while.</summary>
    Keyboard,
}
