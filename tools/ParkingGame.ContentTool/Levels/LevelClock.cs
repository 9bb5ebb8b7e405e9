using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// A level's clock as the parking manager counts it: whole minutes and seconds (at most 59).
/// Each minute after the first runs for 59 s, so the clock lasts about <see cref="Seconds"/> + 59 × <see cref="Minutes"/>.
/// </summary>
public sealed record LevelClock(int Minutes, double Seconds)
{
    [JsonIgnore]
    public double Duration => Seconds + 59 * Minutes;

    /// <summary>The clock that lasts at least <paramref name="duration"/> seconds, rounded up to whole seconds.</summary>
    public static LevelClock Lasting(double duration)
    {
        int total = (int)Math.Ceiling(duration);
        int minutes = 0;
        while (total > 59) { total -= 59; minutes++; }
        if (total == 0) { total = 59; minutes--; }
        return new LevelClock(minutes, total);
    }
}
