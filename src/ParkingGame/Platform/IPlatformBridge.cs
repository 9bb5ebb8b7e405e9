namespace ParkingGame.Platform;

/// <summary>
/// The bridge to the phone platform's own classes (package manager, intents, alarms, process
/// control). There is none on the desktop: <see cref="IsAvailable"/> is false there and the game
/// takes its desktop path instead.
/// </summary>
public interface IPlatformBridge
{
    bool IsAvailable { get; }

    // Every call throws InvalidOperationException when the platform refuses it.

    /// <summary>A class-wide field of a platform class.</summary>
    IBridgeObject GetStatic(string className, string field);

    /// <summary>A class-wide method of a platform class.</summary>
    object? CallStatic(string className, string method, params object?[] args);
}
