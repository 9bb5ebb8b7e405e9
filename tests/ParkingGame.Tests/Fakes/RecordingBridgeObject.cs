using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A platform object that records calls on it into its bridge's list and answers each with a new handle (or the value the bridge was told).</summary>
public sealed class RecordingBridgeObject(RecordingPlatformBridge bridge, string name) : IBridgeObject
{
    public string Name { get; } = name;
    public bool Disposed { get; private set; }

    public object? Call(string method, params object?[] args) => bridge.Record(Name, method, args);

    public void Dispose() => Disposed = true;

    public override string ToString() => Name;
}
