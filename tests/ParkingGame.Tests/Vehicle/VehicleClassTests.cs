/*
 * Measures mass, acceleration, top speed and turning circle of three vehicle templates and
 * compares the bus and the truck with the car. Measure uses one rig for the straight run and a
 * fresh one for the circle, so the turn starts from rest at the origin.
 */
using System.Numerics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>Each class drives like its class: the bus and the truck are heavier, slower and turn wider than the car.</summary>
public class VehicleClassTests
{
    sealed record Figures(float Mass, double ZeroToTen, float TopKph, float TurnDiameter);

    static Figures Measure(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(1.5);
        double start = rig.Engine.Time.TimeAsDouble;
        Assert.True(rig.DriveUntil(() => rig.Kph >= 10, 10, accel: 1));
        double t10 = rig.Engine.Time.TimeAsDouble - start;
        float top = 0;
        for (int i = 0; i < 40 * 60; i++)
        {
            rig.Drive(VehicleRig.Frame, accel: 1);
            top = MathF.Max(top, rig.Kph);
        }
        using var turn = new VehicleRig(template);
        turn.Drive(1.5);
        var points = new List<Vector3>();
        for (int i = 0; i < 40 * 60; i++)
        {
            // Full throttle below 5 km/h and none above it holds a walking pace at full lock.
            turn.Drive(VehicleRig.Frame, steer: 1, accel: turn.Kph < 5 ? 1 : 0);
            // The first eight seconds are skipped so that the way into the circle is not sampled;
            // then every sixth frame gives a point, ten a second.
            if (i > 8 * 60 && i % 6 == 0) points.Add(turn.Player.Transform.Position with { Y = 0 });
        }
        // The mean of the points serves as the centre, which needs them spread evenly round the
        // circle; a mean distance of 6 m from it gives a diameter of 12 m.
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        float diameter = 2 * points.Average(p => Vector3.Distance(p, centre));
        float mass = rig.Engine.FindAllActive<ParkingGame.Engine.Physics.RigidBody>().Where(b => b.Tag is "Player" or "Trailer").Sum(b => b.mass);
        return new Figures(mass, t10, top, diameter);
    }

    [Fact]
    public void Bus_and_truck_are_heavier_slower_and_turn_wider_than_the_car()
    {
        var car = Measure("vehicles/car");
        var bus = Measure("vehicles/bus");
        var truck = Measure("vehicles/truck");
        foreach (var big in new[] { bus, truck })
        {
            Assert.True(big.Mass > 3 * car.Mass, $"{big} vs {car}");
            Assert.True(big.ZeroToTen > car.ZeroToTen * 1.2, $"{big} vs {car}");
            Assert.True(big.TopKph < car.TopKph * 0.75f, $"{big} vs {car}");
            Assert.True(big.TurnDiameter > car.TurnDiameter * 1.25f, $"{big} vs {car}");
        }
        // The car's full lock at walking pace: a circle close to the geometric 2 × wheelbase / sin 25°.
        Assert.InRange(car.TurnDiameter, 11f, 14f);
    }
}
