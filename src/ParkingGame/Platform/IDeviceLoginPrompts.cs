namespace ParkingGame.Platform;

/// <summary>A sign-in layer that asks the player to enter a code on another page (a device login).</summary>
public interface IDeviceLoginPrompts
{
    /// <summary>The code and page while a device login waits for the player; null otherwise. Readable from the main loop.</summary>
    DeviceLoginPrompt? CurrentPrompt { get; }
}
