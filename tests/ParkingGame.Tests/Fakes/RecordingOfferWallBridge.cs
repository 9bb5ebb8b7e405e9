using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>
/// Records bridge calls as "Class.method(args)" lines and the handles it gives out; a method named
/// in <see cref="FailOn"/> throws as a refusing platform would.
/// </summary>
public sealed class RecordingOfferWallBridge : IOfferWallBridge
{
    public bool IsAvailable { get; set; } = true;
    public List<string> Calls { get; } = new();
    public List<RecordingOfferWallHandle> Handles { get; } = new();
    public string? FailOn { get; set; }

    public IBridgeObject GetStatic(string className, string field)
    {
        Calls.Add($"{className}.{field}");
        return Track(new RecordingOfferWallHandle(this, "activity"));
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Calls.Add($"{className}.{method}()");
        if (FailOn == method) throw new InvalidOperationException($"{method} refused");
        return Track(new RecordingOfferWallHandle(this, className));
    }

    RecordingOfferWallHandle Track(RecordingOfferWallHandle o)
    {
        Handles.Add(o);
        return o;
    }
}
