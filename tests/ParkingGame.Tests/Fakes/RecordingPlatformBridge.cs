/*
 * Stands in for the phone's native side: reads of static fields and static calls are logged in
 * order in one list, and the results are canned values, null or fresh handles. Static calls go
 * through Record, which logs, then refuses if told to, then picks the result.
 */
using System.Globalization;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A phone platform that records every bridge call as "target.method(args)"; a method named in <see cref="Refuse"/> throws.</summary>
public sealed class RecordingPlatformBridge : IPlatformBridge
{
    public List<string> Calls { get; } = new();
    public List<RecordingBridgeObject> Handles { get; } = new();
    public Dictionary<string, object?> Values { get; } = new() { ["currentTimeMillis"] = 1_700_000_000_000L, ["myPid"] = 4242, ["getPackageName"] = "com.example.parking" };
    public string? Refuse { get; set; }

    public bool IsAvailable => true;

    public IBridgeObject GetStatic(string className, string field)
    {
        Calls.Add($"{className}.{field}");
        return Handle(field);
    }

    public object? CallStatic(string className, string method, params object?[] args) => Record(className, method, args);

    internal object? Record(string target, string method, object?[] args)
    {
        // Logging comes before the refusal, so a call that throws still shows up in Calls. The
        // invariant culture keeps numbers in the log the same on every machine.
        Calls.Add($"{target}.{method}({string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))})");
        if (method == Refuse) throw new InvalidOperationException(method + " refused");
        // A value set by the test wins even over the methods that return null below. Any other
        // method yields a new handle named after it.
        if (Values.TryGetValue(method, out var value)) return value;
        return method is "setFlags" or "set" or "finish" or "killProcess" ? null : Handle(method);
    }

    RecordingBridgeObject Handle(string name)
    {
        var h = new RecordingBridgeObject(this, name);
        Handles.Add(h);
        return h;
    }
}
