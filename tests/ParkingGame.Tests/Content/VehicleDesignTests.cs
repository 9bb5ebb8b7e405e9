using System.Numerics;
using ParkingGame.ContentTool;
using ParkingGame.ContentTool.Generators;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Content;

/// <summary>
/// A vehicle's numbers that follow from its design are written by the content tool from the design
/// in its class file: on a copy of the shipped content, a changed design moves the collider, the
/// shell and the wheels of the vehicles it is theirs, and a hand edit of such a number is undone.
/// </summary>
public sealed class VehicleDesignTests : IDisposable
{
    const string CarClass = "classes/car.json", Hatchback = "templates/vehicles/cars/car-0.json";

    readonly TempFolder content = new();

    public VehicleDesignTests()
    {
        foreach (var file in Directory.EnumerateFiles(TestEngines.RepositoryContent, "*", SearchOption.AllDirectories))
            content.Write(Path.GetRelativePath(TestEngines.RepositoryContent, file), File.ReadAllText(file));
    }

    public void Dispose() => content.Dispose();

    string Read(string path) => File.ReadAllText(content.File(path));

    void Edit(string path, string find, string replace)
    {
        var text = Read(path);
        Assert.Contains(find, text, StringComparison.Ordinal);
        content.Write(path, text.Replace(find, replace, StringComparison.Ordinal));
    }

    /// <summary>Runs the content tool on the copy, as a developer does after editing it.</summary>
    IReadOnlyList<GeneratedFile> Regenerate()
    {
        var files = GeneratedContent.All(content.Path);
        foreach (var file in files) content.Write(file.Path, file.Text);
        return files;
    }

    /// <summary>The driven body of a vehicle just placed, before a frame moves its wheel models with the suspension.</summary>
    static SceneObject Driven(ScreenRig rig, string template)
    {
        rig.Engine.LoadSceneNow("empty");
        var vehicle = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
        return vehicle.GetComponentsInChildren<CarController>().Single().SceneObject;
    }

    static Vector3 At(SceneObject driven, string path) => driven.Find(path)!.Transform.LocalPosition;

    [Fact]
    public void A_changed_design_moves_the_collider_shell_and_wheels_of_its_vehicles_only()
    {
        // The hatchback: shorter, narrower, a shorter wheelbase, sitting higher. The class: heavier,
        // which every car that keeps the class's mass (the saloon) takes and the hatchback does not.
        Edit(CarClass, "\"collider\": [1.76, 0.9, 4], \"shellHeight\": 1.32, \"wheelbase\": 2.44, \"frontOverhang\": 0.78,",
            "\"collider\": [1.7, 0.9, 3.9], \"shellHeight\": 1.32, \"rideHeight\": 0.2, \"wheelbase\": 2.3, \"frontOverhang\": 0.75,");
        Edit(CarClass, "\"track\": 1.52", "\"track\": 1.48");
        Edit(CarClass, "\"mass\": 1400", "\"mass\": 1450");
        var shippedCoupe = Read("templates/vehicles/cars/car-3.json");
        Regenerate();
        Assert.Equal(shippedCoupe, Read("templates/vehicles/cars/car-3.json"));

        using var rig = new ScreenRig(contentRoot: content.Path);
        var car = Driven(rig, "vehicles/cars/car-0");
        var collider = car.GetComponents<BoxCollider>().Single(b => !b.isTrigger);
        Assert.Equal(new Vector3(1.7f, 0.9f, 3.9f), collider.size);
        Assert.Equal(1200f, car.GetComponent<RigidBody>()!.mass);

        var body = car.Find("Body")!;
        var shell = body.GetComponent<MeshRenderer>()!.mesh;
        Assert.Equal((1.7f, 3.9f, 2.3f, 0.75f, 0.2f), (shell.size.X, shell.size.Z, shell.body!.wheelbase, shell.body.frontOverhang, shell.body.rideHeight));
        Assert.Equal(0.2f + 1.32f / 2, body.Transform.LocalPosition.Y, 4);
        Assert.Equal(shell.size, car.Find("Glass")!.GetComponent<MeshRenderer>()!.mesh.size);

        // Front axle 0.75 behind the nose at 1.95, the rear one a wheelbase further; the wheel models
        // one radius up, the skid marks on the ground, all at the new track.
        var wheel = car.Find("Wheels/FL")!.GetComponent<WheelCollider>()!;
        float rest = wheel.radius + wheel.suspensionDistance * (1 - wheel.suspensionSpring.targetPosition);
        foreach (var (name, x, z) in new[] { ("FL", -0.74f, 1.2f), ("FR", 0.74f, 1.2f), ("RL", -0.74f, -1.1f), ("RR", 0.74f, -1.1f) })
        {
            AssertNear(new Vector3(x, rest, z), At(car, $"Wheels/{name}"));
            AssertNear(new Vector3(x, wheel.radius, z), At(car, $"WheelModels/{name}"));
            AssertNear(new Vector3(x, 0.02f, z), At(car, $"Skids/{name}"));
        }

        var saloon = Driven(rig, "vehicles/cars/car-1");
        Assert.Equal(1450f, saloon.GetComponent<RigidBody>()!.mass);
        Assert.Equal(1450f, Driven(rig, "vehicles/car").GetComponent<RigidBody>()!.mass);
    }

    [Fact]
    public void A_bigger_wheel_grows_its_tyres_lifts_its_mounts_and_widens_the_arches_of_every_car()
    {
        Edit("templates/vehicles/parts/wheel.json", "\"radius\": 0.34", "\"radius\": 0.37");
        Regenerate();

        using var rig = new ScreenRig(contentRoot: content.Path);
        foreach (var template in new[] { "vehicles/cars/car-0", "vehicles/cars/car-4" })
        {
            var car = Driven(rig, template);
            var wheel = car.Find("Wheels/RR")!.GetComponent<WheelCollider>()!;
            Assert.Equal(0.37f, wheel.radius);
            var body = car.Find("Body")!;
            var shell = body.GetComponent<MeshRenderer>()!.mesh;
            Assert.Equal(0.37f, shell.body!.wheelRadius);
            float ground = body.Transform.LocalPosition.Y - shell.size.Y / 2 - shell.body.rideHeight;
            Assert.Equal(ground + 0.37f + wheel.suspensionDistance * (1 - wheel.suspensionSpring.targetPosition), At(car, "Wheels/RR").Y, 4);
            var tyre = car.Find("WheelModels/RR/Tyre")!.GetComponent<MeshRenderer>()!.mesh;
            Assert.Equal((0.74f, 0.74f), (tyre.size.Y, tyre.size.Z));
        }
    }

    [Fact]
    public void A_hand_edit_of_a_derived_number_is_written_back_and_the_hand_written_parts_stay()
    {
        var shipped = Read(Hatchback);
        Edit(Hatchback, "\"#/Wheels/FL\": { \"position\": [-0.76, 0.44, 1.22] }", "\"#/Wheels/FL\": { \"position\": [-0.9, 0.44, 1.4] }");
        Edit(Hatchback, "\"#/Trim/MirrorR\": { \"position\": [0.94, 0.88, 0.75] }", "\"#/Trim/MirrorR\": { \"position\": [0.95, 0.88, 0.75] }");
        var written = Regenerate().Single(f => f.Path == Hatchback).Text;
        Assert.Equal(shipped.Replace("[0.94, 0.88, 0.75]", "[0.95, 0.88, 0.75]", StringComparison.Ordinal), written);
    }

    [Theory]
    [InlineData("\"wheelbase\": 2.44", "\"wheelbase\": -1", "car-0", "wheelbase")]
    [InlineData("\"track\": 1.56", "\"track\": 0", "vehicles/car", "track")]
    [InlineData("\"frontOverhang\": 0.78", "\"frontOverhang\": 2", "car-0", "do not fit")]
    [InlineData("\"collider\": [1.8, 0.9, 4.2]", "\"collider\": [1.8, 4.2]", "vehicles/car", "collider")]
    [InlineData("\"mass\": 1400", "\"mass\": 1400, \"weight\": 1", CarClass, "weight")]
    public void A_design_that_is_wrong_is_reported_with_the_file_and_the_number(string find, string replace, string vehicle, string named)
    {
        Edit(CarClass, find, replace);
        var error = Assert.Throws<ContentToolException>(() => GeneratedContent.All(content.Path).Count);
        Assert.Contains(CarClass, error.Message, StringComparison.Ordinal);
        Assert.Contains(vehicle, error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
