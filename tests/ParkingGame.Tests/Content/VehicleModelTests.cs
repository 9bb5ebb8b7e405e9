/*
 * Places each shipped vehicle in an empty scene and compares its drawn meshes with the colliders
 * that drive it. Spawn supplies the vehicle after one step, and Shell finds the painted body among
 * its renderers by shape name. The tests then check the shell's measurements, the tyre and rim
 * sizes, and which surfaces use the paint, lamp and plate materials. Positions are local to the
 * driven body, so they compare directly with collider centres and wheel mounts.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Garage;
using ParkingGame.Geometry;

namespace ParkingGame.Tests.Content;

/// <summary>
/// Every vehicle the garages sell draws the model sized from its own physics: the painted shell
/// covers the collider's footprint, the shell's axles and arches sit over the wheels, the tyres
/// are as big as the wheels, and the paint, brake lights and plates land on their own surfaces.
/// </summary>
public class VehicleModelTests
{
    static readonly string[] Shells = [StockShapes.CarBody, StockShapes.BusBody, StockShapes.TruckCab];

    static SceneObject Spawn(ScreenRig rig, string template)
    {
        // Loading the empty scene first clears away the previous vehicle, so one rig can serve
        // several spawns in turn.
        rig.Engine.LoadSceneNow("empty");
        var vehicle = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
        rig.Step();
        return vehicle;
    }

    /// <summary>
    /// Single makes the lookup a check too: it throws if the driven body has no shell or more than
    /// one.
    /// </summary>
    static MeshRenderer Shell(SceneObject driven) =>
        driven.GetComponentsInChildren<MeshRenderer>().Single(r => Shells.Contains(r.mesh.shape));

    [Theory]
    [MemberData(nameof(ScreenContentTests.VehicleTemplates), MemberType = typeof(ScreenContentTests))]
    public void The_shell_is_sized_from_the_collider_and_the_wheels(string template)
    {
        using var rig = new ScreenRig();
        var vehicle = Spawn(rig, template);
        var driven = vehicle.GetComponentsInChildren<CarController>().Single().SceneObject;
        // Trigger boxes are left out, because only the solid box sets the shell's size.
        var collider = driven.GetComponents<BoxCollider>().Single(b => !b.isTrigger);
        var shell = Shell(driven);
        var body = shell.mesh.body!;
        var wheels = driven.GetComponent<CarController>()!.Wheel_Colliders;

        // The last argument of these comparisons is a number of decimal places, not a tolerance.
        Assert.Equal(collider.size.X, shell.mesh.size.X, 3);
        // A car's or bus's shell is the whole vehicle; a tractor's cab is the front of its collider.
        if (shell.mesh.shape == StockShapes.TruckCab)
            Assert.Equal(collider.center.Z + collider.size.Z / 2, shell.SceneObject.Transform.LocalPosition.Z + shell.mesh.size.Z / 2, 3);
        else
        {
            Assert.Equal(collider.size.Z, shell.mesh.size.Z, 3);
            Assert.Equal(collider.center.Z, shell.SceneObject.Transform.LocalPosition.Z, 3);
        }

        // The foremost and rearmost wheels stand for the axles. On the hatchback the mounts lie at
        // 1.22 and -1.22 and the nose at 2, which gives a wheelbase of 2.44 and a front overhang
        // of 0.78.
        float front = wheels.Max(w => w.SceneObject.Transform.LocalPosition.Z), rear = wheels.Min(w => w.SceneObject.Transform.LocalPosition.Z);
        float shellFront = shell.SceneObject.Transform.LocalPosition.Z + shell.mesh.size.Z / 2;
        Assert.Equal(front - rear, body.wheelbase, 3);
        Assert.Equal(shellFront - front, body.frontOverhang, 3);
        Assert.All(wheels, w => Assert.Equal(w.radius, body.wheelRadius, 3));
        // The shell stands on the ground its wheels stand on: at rest (the spring at its target) a wheel's
        // centre is one radius above the shell's ground line.
        float ground = shell.SceneObject.Transform.LocalPosition.Y - shell.mesh.size.Y / 2 - body.rideHeight;
        // The mount sits above the resting wheel centre by the part of the suspension travel still
        // left at the spring's target. On the hatchback the mount is at 0.44 and the radius is
        // 0.34, so that part is 0.1.
        Assert.All(wheels, w => Assert.Equal(ground + body.wheelRadius,
            w.SceneObject.Transform.LocalPosition.Y - w.suspensionDistance * (1 - w.suspensionSpring.targetPosition), 3));
    }

    [Theory]
    [MemberData(nameof(ScreenContentTests.VehicleTemplates), MemberType = typeof(ScreenContentTests))]
    public void Tyres_are_as_big_as_the_wheels_they_show(string template)
    {
        using var rig = new ScreenRig();
        var vehicle = Spawn(rig, template);
        var wheels = vehicle.GetComponentsInChildren<WheelCollider>();
        // The controller lists its wheel models as scene objects and the trailer lists transforms,
        // so the latter are mapped to their objects before the two lists are joined.
        var models = vehicle.GetComponentsInChildren<CarController>().SelectMany(c => c.Wheel_Transforms)
            .Concat(vehicle.GetComponentsInChildren<Trailer>().SelectMany(t => t.Wheel_Transforms).Select(t => t.SceneObject)).ToList();
        Assert.Equal(wheels.Count, models.Count);
        // All tyres are measured against the largest wheel radius of the vehicle, so a trailer's
        // tyres must match the tractor's: a radius of 0.34 calls for a height of 0.68.
        float radius = wheels.Max(w => w.radius);
        foreach (var model in models)
        {
            var tyre = model.GetComponentsInChildren<MeshRenderer>().Single(r => r.mesh.shape == StockShapes.Tyre);
            Assert.Equal(2 * radius, tyre.mesh.size.Y, 2);
            // Inactive rims count too, so styles that are not fitted must also stay inside the
            // tyre. A model without rims passes, as the list is then empty.
            var rims = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.mesh.shape == StockShapes.Rim).ToList();
            Assert.All(rims, r => Assert.True(r.mesh.size.Y < tyre.mesh.size.Y, $"{r.SceneObject.Path}: the rim sticks out of the tyre"));
        }
    }

    [Theory]
    [MemberData(nameof(ScreenContentTests.VehicleTemplates), MemberType = typeof(ScreenContentTests))]
    public void Paint_colours_only_the_shell_brake_lights_are_lamps_and_plates_show_pictures(string template)
    {
        using var rig = new ScreenRig();
        var vehicle = Spawn(rig, template);
        var driven = vehicle.GetComponentsInChildren<CarController>().Single();
        var paint = GarageVehicle.Find<ColorLoader>(vehicle)!.mat!;

        // Materials are compared by reference, so another material with the same colour does not
        // count as paint. Hidden parts are searched too, because they would take the colour once
        // shown.
        var painted = vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => ReferenceEquals(r.DrawnMaterial, paint)).ToList();
        Assert.Equal([Shell(driven.SceneObject)], painted);
        Assert.Equal("Paint", paint.Shader);

        var brake = driven.carBackLightMaterial!;
        Assert.Equal("Lamp", brake.Shader);
        // All the rear lamps must draw with the controller's own material instance, so that a
        // change to it shows on each of them.
        Assert.All(driven.backLights, l => Assert.Same(brake, l.SceneObject.GetComponent<MeshRenderer>()!.DrawnMaterial));

        var plates = vehicle.GetComponentInChildren<PlateLoader>()!;
        foreach (var plate in new[] { plates.target1!, plates.target2! })
        {
            var r = plate.GetComponent<MeshRenderer>()!;
            Assert.Equal((StockShapes.Plate, "Plate"), (r.mesh.shape, r.DrawnMaterial!.Shader));
        }
    }

    [Fact]
    public void The_five_cars_have_five_cabin_styles()
    {
        using var rig = new ScreenRig();
        // The sequence is lazy, so each car's cabin is read before the next Spawn loads a fresh
        // scene.
        var cabins = Enumerable.Range(0, 5).Select(i => Shell(Spawn(rig, $"vehicles/cars/car-{i}")).mesh.body!.cabin).ToList();
        Assert.Equal(5, cabins.Distinct().Count());
    }
}
