namespace ParkingGame.Platform.Desktop;

/// <summary>The desktop has no phone platform to bridge to: every call is refused and the game takes its desktop path.</summary>
public sealed class AbsentPlatformBridge : IPlatformBridge
{
    public bool IsAvailable => false;

    public IBridgeObject GetStatic(string className, string field) =>
        throw new InvalidOperationException("there is no platform bridge on the desktop");

    public object? CallStatic(string className, string method, params object?[] args) =>
        throw new InvalidOperationException("there is no platform bridge on the desktop");
}
