using ParkingGame.Engine;
using ParkingGame.Engine.Input;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Watches, after every frame, what a keyboard player did as the game saw it: the driving keys
/// held on the input device, how long each press lasted, and the steering the driver input
/// handed to the vehicle, which must be full lock left, full lock right or none.
/// </summary>
public sealed class KeyPressLog
{
    readonly Dictionary<Key, double> downSince = [];
    readonly List<string> faults = [];
    readonly Key[] watched;
    CarInput? input;

    public KeyPressLog(KeyBindings keys)
    {
        watched = [.. new[] { DriverAction.Throttle, DriverAction.Reverse, DriverAction.Brake, DriverAction.SteerLeft, DriverAction.SteerRight }
            .SelectMany(a => keys.KeysFor(a)).Distinct()];
    }

    public int Presses { get; private set; }

    /// <summary>The shortest press seen, seconds (infinite before the first ends).</summary>
    public double ShortestPress { get; private set; } = double.PositiveInfinity;

    /// <summary>Steering values that were not full lock or none, and other breaches, at most a few.</summary>
    public IReadOnlyList<string> Faults => faults;

    public void AfterFrame(GameEngine engine)
    {
        double now = engine.Time.TimeAsDouble;
        var device = engine.DeviceInput;
        foreach (var key in watched)
        {
            bool held = device.GetKey(key);
            if (held && !downSince.ContainsKey(key))
            {
                downSince[key] = now;
                Presses++;
            }
            else if (!held && downSince.Remove(key, out var since)) ShortestPress = Math.Min(ShortestPress, now - since);
        }
        input ??= engine.FindActive<CarInput>();
        if (input is { started: true } && input.SteerInput is not (-1f or 0f or 1f) && faults.Count < 5)
            faults.Add($"steering {input.SteerInput} at {now:0.00} s");
    }
}
