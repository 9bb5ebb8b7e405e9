using System.Numerics;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Garage;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Content;

/// <summary>
/// Every vehicle the garages sell, on flat ground under the real physics: it settles on all its
/// wheels, drives forwards and backwards through Move, and its size lies in its class's band so
/// every spot of the class fits it.
/// </summary>
public class ShippedVehicleTests
{
    /// <summary>Length and width bands of a class (the rig's length is tractor front to trailer back).</summary>
    static readonly Dictionary<string, (float MinLength, float MaxLength, float MinWidth, float MaxWidth)> Bands = new()
    {
        ["cars"] = (4.0f, 4.4f, 1.75f, 1.9f),
        ["buses"] = (10.6f, 11.6f, 2.5f, 2.5f),
        ["trucks"] = (12.9f, 13.7f, 2.5f, 2.5f),
    };

    static List<string> ShippedTemplates()
    {
        using var h = new Fakes.GameHarness();
        return h.Engine.Content.TemplateNames.Where(n => Bands.Keys.Any(k => n.StartsWith($"vehicles/{k}/", StringComparison.Ordinal))).ToList();
    }

    public static TheoryData<string> Vehicles() => new(ShippedTemplates());

    [Fact]
    public void Each_class_ships_enough_vehicles()
    {
        var names = ShippedTemplates();
        Assert.Equal((5, 3, 3), (names.Count(n => n.Contains("/cars/")), names.Count(n => n.Contains("/buses/")), names.Count(n => n.Contains("/trucks/"))));
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_vehicle_settles_on_every_wheel_drives_both_ways_and_fits_its_class(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(2.0);
        var start = rig.Player.Transform.Position;
        rig.Drive(2.0);
        Assert.True(Vector3.Distance(start, rig.Player.Transform.Position) < 0.03f, $"still moving after settling: {rig.Player.Transform.Position - start}");
        Assert.True(rig.Player.Transform.Up.Y > 0.995f, "not level");
        var wheels = rig.Vehicle.GetComponentsInChildren<WheelCollider>();
        Assert.All(wheels, w => Assert.True(w.IsGrounded, $"{w.SceneObject.Path} is off the ground"));
        Assert.All(wheels, w => Assert.InRange(w.Compression, 0.2f, 0.8f));

        bool trailer = rig.Vehicle.GetComponentsInChildren<Trailer>().Count > 0;
        Assert.Equal(template.Contains("/trucks/"), trailer); // every rig pulls a trailer, nothing else does

        Assert.True(rig.DriveUntil(() => rig.ForwardSpeed > 2f, 12, accel: 1), $"{template} does not drive forwards");
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.1f, 15, handbrake: 1), "does not stop");
        Assert.True(rig.DriveUntil(() => rig.ForwardSpeed < -1f, 12, footbrake: -1), $"{template} does not reverse");
        foreach (var body in rig.Bodies)
            Assert.True(float.IsFinite(body.Velocity.Length()) && body.Transform.Up.Y > 0.95f, $"{body.SceneObject.Path} tipped or blew up");

        using var still = new VehicleRig(template);
        var (front, back, width) = ScreenRig.VehicleExtent(still.Vehicle);
        float length = Vector3.Distance(front, back);
        var band = Bands.First(b => template.Contains($"/{b.Key}/")).Value;
        Assert.InRange(length, band.MinLength - 1e-3f, band.MaxLength + 1e-3f);
        Assert.InRange(width, band.MinWidth - 1e-3f, band.MaxWidth + 1e-3f);
    }
}
