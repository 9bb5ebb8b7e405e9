/*
 * Lets a vehicle settle for three seconds, records where its bodies are, then runs a further
 * minute and checks that none has moved a centimetre. The cases vary template, slope and
 * handbrake, and the truck's trailer is watched too.
 */
using System.Numerics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>A parked vehicle stays where the player left it, the truck with its trailer too.</summary>
public class ParkedVehicleTests
{
    [Theory]
    [InlineData("vehicles/truck", 0f, 0f)]
    [InlineData("vehicles/truck", 0f, 1f)]
    [InlineData("vehicles/truck", 8f, 1f)]
    [InlineData("vehicles/car", 8f, 1f)]
    [InlineData("vehicles/bus", 8f, 1f)]
    public void A_parked_vehicle_drifts_less_than_a_centimetre_in_a_minute(string template, float slope, float handbrake)
    {
        using var rig = new VehicleRig(template, slope: slope);
        rig.Drive(3, handbrake: handbrake);
        var bodies = rig.Bodies;
        // Bodies builds a new array on each read, so one copy is kept and start[i] pairs with
        // bodies[i].
        var start = bodies.Select(b => b.Transform.Position).ToArray();
        rig.Drive(60, handbrake: handbrake);
        for (int i = 0; i < bodies.Length; i++)
        {
            float drift = Vector3.Distance(start[i], bodies[i].Transform.Position);
            Assert.True(drift < 0.01f, $"{bodies[i].SceneObject.Name} drifted {drift * 100:0.00} cm");
        }
    }
}
