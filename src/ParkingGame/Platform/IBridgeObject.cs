namespace ParkingGame.Platform;

/// <summary>A handle on an object of the phone's platform, reached through the bridge.</summary>
public interface IBridgeObject : IDisposable
{
    /// <summary>Calls a method; an object result comes back as another handle.</summary>
    object? Call(string method, params object?[] args);
}
