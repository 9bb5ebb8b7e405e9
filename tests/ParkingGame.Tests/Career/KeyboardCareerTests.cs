using System.Collections.Concurrent;
using ParkingGame.Testing;
using Xunit.Abstractions;

namespace ParkingGame.Tests.Career;

/// <summary>
/// Every level of a class's career is won by a player at the keyboard: the level's keys pressed
/// on the input device (steering full lock or nothing, every key held at least 0.15 s), following
/// the reference route by eye as the route follower does, by every vehicle of the class by day at
/// 60 frames a second, and by its first vehicle from a start moved 0.2 m and turned 3° at 45;
/// each ends with the finish panel, nothing of the rig touched and the same margins as the
/// on-screen controls' runs. Each class runs as a collection of its own, its attempts side by side.
/// </summary>
public abstract class KeyboardCareerTests(ITestOutputHelper output)
{
    protected void Every_level_of_the_class_is_won_at_the_keyboard(string cls)
    {
        var band = CareerLevels.Band(cls);
        var failures = new ConcurrentBag<string>();
        var report = new ConcurrentBag<string>();
        var cases = from level in CareerLevels.Of(cls)
                    from attempt in Enumerable.Range(0, band.Vehicles.Length).Select(v => new CareerRouteTests.Attempt(v, false, 1.0 / 60, 0, 0))
                        .Append(new CareerRouteTests.Attempt(0, false, 1.0 / 45, -0.2f, 3f))
                    select (level, attempt);
        DedicatedThreads.ForEach(cases, CareerRun.SideBySide, c =>
        {
            KeyPressLog? keys = null;
            var a = c.attempt;
            var o = CareerRun.Drive(band, c.level, a.Vehicle, a.Night, a.Frame, a.Right, a.Yaw, controls: DriverKind.Keyboard,
                afterFrame: engine => (keys ??= new KeyPressLog(engine.Services.Get<KeyBindings>())).AfterFrame(engine));
            var problems = o.Problems().ToList();
            if (keys == null || keys.Presses == 0) problems.Add("no key was pressed");
            else
            {
                if (keys.ShortestPress < KeyboardDriver.LeastHold - 1e-6) problems.Add($"a key was held only {keys.ShortestPress:0.000} s");
                problems.AddRange(keys.Faults);
            }
            string line = $"level {c.level.Index:00} ({c.level.Kind}) {a}: {keys?.Presses} presses, shortest {keys?.ShortestPress:0.000} s; {o}";
            report.Add(line);
            if (problems.Count > 0) failures.Add($"level {c.level.Index:00} ({c.level.Kind}, \"{c.level.Title}\") {a}: {string.Join(", ", problems)} — {o}");
        });
        foreach (var line in report.Order()) output.WriteLine(line);
        Assert.True(failures.IsEmpty, $"{cls} at the keyboard:\n" + string.Join("\n", failures.Order()));
    }
}
