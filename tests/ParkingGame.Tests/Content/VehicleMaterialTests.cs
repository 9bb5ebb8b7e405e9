/*
 * Spawns two vehicles from one template, raises the brake-light intensity through the first one's
 * controller, and reads the value back from the materials the lamp renderers draw with. The second
 * vehicle and the material held by the content store must keep 0.1, which proves the write reached
 * a per-vehicle copy.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Content;

/// <summary>Each vehicle's brake lights are its own: lighting one vehicle's lights lights no other vehicle's.</summary>
public class VehicleMaterialTests
{
    [Theory]
    [InlineData("vehicles/car", "")]
    [InlineData("vehicles/bus", "")]
    [InlineData("vehicles/truck", "Tractor/")]
    public void Braking_one_vehicle_lights_its_own_two_brake_lights_and_no_other_vehicles(string template, string body)
    {
        using var h = new GameHarness();
        h.Engine.LoadSceneNow("empty");
        var t = h.Engine.Content.GetTemplate(template);
        var one = h.Engine.Instantiate(t, new Vector3(-5, 0, 0), Quaternion.Identity);
        var two = h.Engine.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        // The frames run before the write, so the vehicles' startup code has had its turn with the
        // materials.
        h.Engine.RunFrames(2);

        // What the brake pedal does to the vehicle's brake-light material.
        one.GetComponentInChildren<CarController>()!.carBackLightMaterial!.SetFloat("_Intensity", 0.4343f);

        Assert.Equal([0.4343f, 0.4343f], BrakeLights(one, body));
        Assert.Equal([0.1f, 0.1f], BrakeLights(two, body));
        // A write to the shared material would show here even if both vehicles had copies.
        Assert.Equal(0.1f, h.Engine.Content.GetMaterial("brake-light").GetFloat("_Intensity"));
    }

    /// <summary>
    /// The prefix leads to the lamps: "Tractor/" gives "Tractor/Lights/BrakeL", an empty one
    /// "Lights/BrakeL".
    /// </summary>
    static float[] BrakeLights(SceneObject vehicle, string body) =>
        new[] { "BrakeL", "BrakeR" }.Select(n => vehicle.Find($"{body}Lights/{n}")!.GetComponent<MeshRenderer>()!.DrawnMaterial!.GetFloat("_Intensity")).ToArray();
}
