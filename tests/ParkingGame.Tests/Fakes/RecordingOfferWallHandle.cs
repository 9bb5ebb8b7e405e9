using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A handle of the recording bridge: its calls go to the bridge's list; it knows whether it was released.</summary>
public sealed class RecordingOfferWallHandle(RecordingOfferWallBridge bridge, string name) : IBridgeObject
{
    public string Name => name;
    public bool Released { get; private set; }
    public List<object?[]> Arguments { get; } = new();

    public object? Call(string method, params object?[] args)
    {
        Arguments.Add(args);
        bridge.Calls.Add($"{name}#{method}({string.Join(",", args.Select(a => a is RecordingOfferWallHandle h ? h.Name : a?.ToString()))})");
        if (bridge.FailOn == method) throw new InvalidOperationException($"{method} refused");
        return null;
    }

    public void Dispose() => Released = true;
}
