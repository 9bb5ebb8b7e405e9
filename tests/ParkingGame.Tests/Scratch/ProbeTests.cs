/*
 * Measures how far parked vehicles creep: it puts a rig through a manoeuvre chosen by name, holds
 * the handbrake and compares body positions over a further drive of 60. Each case ends in
 * Assert.Fail, whose message carries the figures, so the results are read from the test output.
 */
using System.Numerics;
using ParkingGame.Tests.Vehicle;
namespace ParkingGame.Tests.Scratch;
public class ProbeTests
{
    [Theory]
    [InlineData("vehicles/truck", 0f, "drive-then-park")]
    [InlineData("vehicles/truck", 8f, "downhill")]
    [InlineData("vehicles/truck", 0f, "jackknife")]
    [InlineData("vehicles/truck", 8f, "yaw")]
    [InlineData("vehicles/car", 0f, "drive-then-park")]
    public void Probe(string template, float slope, string how)
    {
        using var rig = new VehicleRig(template, slope: how == "downhill" ? 0 : slope, yaw: how == "downhill" ? 180 : 0);
        if (how == "drive-then-park") { rig.Drive(3, accel: 0.6f); rig.Drive(4, footbrake: 1); }
        if (how == "jackknife") { rig.Drive(4, accel: 0.5f, steer: 1); rig.Drive(4, footbrake: 1, steer: 1); }
        rig.Drive(3, handbrake: 1);
        var bodies = rig.Bodies;
        // Taken after the first spell on the handbrake, so the stopping distance is not counted as
        // creep.
        var start = bodies.Select(b => b.Transform.Position).ToArray();
        rig.Drive(60, handbrake: 1);
        var msg = string.Join(", ", bodies.Select((b, i) => $"{b.SceneObject.Name} {Vector3.Distance(start[i], b.Transform.Position) * 100:0.00} cm v={b.Velocity.Length():0.000}"));
        Assert.Fail(msg);
    }
}
