/*
 * Brings a shipped level to the brink of each failure and compares the text of the failure panel's
 * Reason label with the matching ParkingManager constant. Each test lets the controls be taken,
 * sets the manager's clock or collision count directly, then steps frames until FailedMenu is
 * active. The loops are bounded, so a level that does not fail ends at an assertion instead of
 * hanging.
 */
using System.Numerics;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// The failure panel of a shipped level says why the level failed: the clock ran out on a timed
/// level, or the fourth counted collision with a cone the vehicle drove into.
/// </summary>
public class FailureReasonTests
{
    static string Reason(ShippedLevel level) =>
        level.Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!.FailedMenu!.Find("Reason")!.GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData("Car", false)]
    [InlineData("Bus", true)]
    [InlineData("Truck", false)]
    public void Running_out_of_time_says_the_clock_ran_out(string cls, bool night)
    {
        int timed = CareerLevelsWithClock(cls);
        using var level = new ShippedLevel(cls, timed, night: night);
        level.UntilControlsTaken();
        Assert.True(level.Manager.timeLimit, $"{cls} level {timed + 1} has a clock");
        // 0.3 s is 18 frames of 1/60 s, well inside the 60-frame limit below.
        level.Manager.minutes = 0;
        level.Manager.seconds = 0.3f;
        for (int i = 0; i < 60 && !level.Manager.FailedMenu!.ActiveSelf; i++) level.Step();
        Assert.True(level.Manager.FailedMenu!.ActiveSelf, "the level failed");
        Assert.Equal(ParkingManager.TimeUpReason, Reason(level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fourth_collision_says_there_were_too_many(bool night)
    {
        using var level = new ShippedLevel("Car", 0, night: night);
        var start = level.Layout.Find("Start")!.Transform.Position;
        // Must precede UntilControlsTaken, because the first frame spawns the vehicle at the
        // start.
        level.MoveStart(new Vector3(0, start.Y, -13.2f), 0);
        level.UntilControlsTaken();
        // With three already counted, striking one cone is enough to reach the fourth.
        level.Manager.CollisionCount = 3;
        for (int i = 0; i < 60 * 20 && !level.Manager.FailedMenu!.ActiveSelf; i++)
        {
            if (level.Body.Velocity.Length() < 3f) level.Input.Throttle(); else level.Input.ThrottleRalease();
            level.Step();
        }
        Assert.True(level.Manager.FailedMenu!.ActiveSelf, "the car struck a cone and failed the level");
        Assert.Equal(ParkingManager.CollisionsReason, Reason(level));
    }

    /// <summary>
    /// Index of the class's first level with a clock; First throws if there is none.
    /// </summary>
    static int CareerLevelsWithClock(string cls) =>
        Career.CareerLevels.Of(cls).Select((l, i) => (l, i)).First(p => p.l.Clock != null).i;
}
