using System.Numerics;
using ParkingGame.Engine;
using Xunit.Abstractions;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// A cone of a shipped level struck as a first-time player strikes one: driven into at a parking
/// pace, then braked and held standing, the vehicle in touch with the cone it knocked. The cone
/// tips, slides and stops within a few metres, and the one unbroken contact counts once.
/// </summary>
public class ConeStrikeTests(ITestOutputHelper output)
{
    const float FarthestSlide = 4f;

    /// <summary>
    /// Class, speed (m/s), reversing (the tail or the trailer strikes), the start (x, z, yaw) on level
    /// 1's ground, and how long the pace is held after the strike (a player slow to brake drives over it).
    /// </summary>
    public static TheoryData<string, float, bool, float, float, float, float> Strikes => new()
    {
        { "Car", 1.5f, false, 0, -13.2f, 0, 0.5f },
        { "Car", 3f, false, 0, -13.2f, 0, 0.5f },
        { "Car", 3f, false, 0, -13.2f, 0, 2f },
        { "Car", 3f, false, 0.7f, -13.2f, 0, 2f },
        { "Car", 1.6f, true, 0, 10f, 0, 2f },
        { "Bus", 2.6f, false, 0, -20f, 0, 2f },
        { "Bus", 1.3f, true, 0, 16f, 0, 2f },
        { "Truck", 2.6f, false, 0, -37.45f, 0, 2f },
        { "Truck", 1.3f, true, 0, -3f, 180, 2f },
        { "Truck", 1.3f, true, 0.9f, -3f, 180, 2f },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_struck_cone_stops_within_a_few_metres_and_counts_once(string cls, float speed, bool reversing, float startX, float startZ, float yaw, float heldOn)
    {
        using var level = new ShippedLevel(cls, 0);
        var start = level.Layout.Find("Start")!.Transform.Position;
        level.MoveStart(new Vector3(startX, start.Y, startZ), yaw);
        level.UntilControlsTaken();
        var cones = level.Layout.Find("Obstacles")!.Children.ToDictionary(o => o, o => o.Transform.Position);
        if (reversing) level.Input.ToggleReverse();

        // Hold the pace until a cone is struck and on for a while, then brake and stand.
        double struckAt = double.MaxValue;
        for (int i = 0; i < 60 * 40 && level.Engine.Time.TimeAsDouble < struckAt + heldOn; i++)
        {
            bool slow = level.Body.Velocity.Length() < speed;
            if (slow) level.Input.Throttle(); else level.Input.ThrottleRalease();
            level.Step();
            if (struckAt == double.MaxValue && level.Manager.CollisionCount > 0) struckAt = level.Engine.Time.TimeAsDouble;
        }
        Assert.True(level.Manager.CollisionCount > 0, $"the {cls} struck no cone");
        level.Input.ThrottleRalease();
        level.Input.Brake(true);
        level.Steps(60 * 6);

        var (farthest, cone) = cones.Select(c => (Vector3.Distance(c.Key.Transform.Position, c.Value), c.Key.Name)).Max();
        output.WriteLine($"{cls} at {speed} m/s{(reversing ? " in reverse" : "")}: {cone} moved {farthest:0.00} m, {level.Manager.CollisionCount} collisions");
        Assert.True(farthest <= FarthestSlide, $"{cone} flew {farthest:0.0} m");
        Assert.Equal(1, level.Manager.CollisionCount);
    }
}
