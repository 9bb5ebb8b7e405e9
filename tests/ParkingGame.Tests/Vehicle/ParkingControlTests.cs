/*
 * Drives a VehicleRig with brief inputs and measures how far it travels before it comes to rest.
 * Both tests first run 1.5 seconds without input, so that settling on the suspension is not
 * counted as travel.
 */
using System.Numerics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>Low-speed control as a parking player uses it: short taps, lifting off, standing still.</summary>
public class ParkingControlTests
{
    [Fact]
    public void A_tap_of_throttle_then_the_brake_moves_the_car_a_little_and_it_stays()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.5);
        var start = rig.Player.Transform.Position;
        rig.Drive(0.3, accel: 1);
        // DriveUntil runs a frame before it tests the condition and returns false when the three
        // seconds run out, so this also bounds the stopping time.
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.01f, 3, handbrake: 1), "stopped on the brake");
        float moved = Vector3.Distance(start, rig.Player.Transform.Position);
        Assert.InRange(moved, 0.2f, 0.9f);
        var stopped = rig.Player.Transform.Position;
        rig.Drive(5); // brake released, no input
        Assert.True(Vector3.Distance(stopped, rig.Player.Transform.Position) < 0.01f, "stays where it stopped");
    }

    [Theory]
    [InlineData("vehicles/car")]
    [InlineData("vehicles/bus")]
    [InlineData("vehicles/truck")]
    public void Lifting_off_at_ten_kilometres_an_hour_brings_the_vehicle_to_rest_within_a_few_lengths(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(1.5);
        // Kph is the body's speed in m/s times 3.6, so coasting starts at about 2.78 m/s.
        Assert.True(rig.DriveUntil(() => rig.Kph >= 10, 10, accel: 1));
        var start = rig.Player.Transform.Position;
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.05f, 15), $"still rolling at {rig.Kph} km/h");
        float coasted = Vector3.Distance(start, rig.Player.Transform.Position);
        Assert.True(coasted < 13f, $"coasted {coasted} m");
    }
}
