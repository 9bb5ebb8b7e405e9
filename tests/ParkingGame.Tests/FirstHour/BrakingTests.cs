using System.Numerics;
using ParkingGame.Tests.Career;
using Xunit.Abstractions;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// Full brake on the flat ground of a shipped level, as a player brakes: the throttle held until
/// the speed is reached, then let go and the brake pedal held until the vehicle stands. Every
/// vehicle of every class, from walking-in pace and from town pace; and how fast full reverse gets.
/// </summary>
public class BrakingTests(ITestOutputHelper output)
{
    /// <summary>Class, speed (km/h), the longest stop allowed (m).</summary>
    public static TheoryData<string, float, float> Stops => new()
    {
        { "Car", 10, 1.0f }, { "Car", 25, 5f },
        { "Bus", 10, 1.5f }, { "Bus", 25, 7f },
        { "Truck", 10, 1.5f }, { "Truck", 25, 7f },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Full_brake_stops_every_vehicle_of_the_class_within_its_distance(string cls, float kmh, float most)
    {
        var failures = new List<string>();
        for (int v = 0; v < CareerLevels.Band(cls).Vehicles.Length; v++)
        {
            float d = StopDistance(cls, v, kmh / 3.6f);
            output.WriteLine($"{cls} vehicle {v}: {d:0.00} m from {kmh} km/h");
            if (!(d <= most)) failures.Add($"vehicle {v} took {d:0.00} m");
        }
        Assert.True(failures.Count == 0, $"{cls} from {kmh} km/h, at most {most} m: " + string.Join(", ", failures));
    }

    /// <summary>Class, the fastest full reverse allowed (km/h): a parking pace.</summary>
    public static TheoryData<string, float> ReverseLimits => new() { { "Car", 10.5f }, { "Bus", 8.5f }, { "Truck", 7.5f } };

    [Theory]
    [MemberData(nameof(ReverseLimits))]
    public void Full_reverse_stays_at_a_parking_pace(string cls, float mostKmh)
    {
        for (int v = 0; v < CareerLevels.Band(cls).Vehicles.Length; v++)
        {
            using var level = OnOpenGround(cls, v);
            level.Input.ToggleReverse();
            level.Input.Throttle();
            float fastest = 0;
            for (int i = 0; i < 60 * 12; i++)
            {
                level.Step();
                fastest = MathF.Max(fastest, level.Body.Velocity.Length() * 3.6f);
            }
            output.WriteLine($"{cls} vehicle {v}: reverse reaches {fastest:0.0} km/h");
            Assert.True(fastest <= mostKmh, $"{cls} vehicle {v} reverses at {fastest:0.0} km/h, more than {mostKmh}");
            // The career's reverse legs are driven at up to 1.6 m/s (car) and 1.3 m/s (bus, truck).
            Assert.True(fastest >= 5.2f, $"{cls} vehicle {v} reverses too slowly for the career: {fastest:0.0} km/h");
        }
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void A_hard_stop_leaves_skid_marks_from_the_locked_wheels(string cls)
    {
        using var level = OnOpenGround(cls, 0);
        var skids = level.Player.Find("Skids")!;
        level.Input.Throttle();
        for (int i = 0; i < 60 * 20 && level.Body.Velocity.Length() < 25 / 3.6f; i++) level.Step();
        level.Input.ThrottleRalease();
        level.Input.Brake(true);
        int marked = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            level.Step();
            marked = Math.Max(marked, skids.Children.Count(w => w.GetComponent<SkidMarks>()!.skiding));
        }
        // The rear wheels lock under the brake and slide to the stop.
        Assert.True(marked >= 2, $"{cls}: {marked} wheels left skid marks in a locked-wheel stop");
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void Parking_along_the_reference_route_leaves_no_skid_marks(string cls)
    {
        using var level = new ShippedLevel(cls, 1);
        level.UntilControlsTaken();
        var skids = level.Player.Find("Skids")!;
        var probe = new VehicleProbe(level.Engine);
        var follower = new RouteFollower(level.Level.Route, new CarInputDriver(level.Input));
        int marking = 0;
        for (int i = 0; i < 60 * 90 && !level.Manager.OutcomeDecided; i++)
        {
            follower.Frame(probe);
            level.Step();
            if (skids.Children.Any(w => w.GetComponent<SkidMarks>()!.skiding)) marking++;
        }
        Assert.True(level.Manager.FinisheD, "the level finished");
        Assert.True(marking == 0, $"{cls}: skid marks were laid for {marking} frames of a gentle drive");
    }

    /// <summary>Level 1 of the class with its start moved onto open ground, facing along it.</summary>
    static ShippedLevel OnOpenGround(string cls, int vehicle)
    {
        var level = new ShippedLevel(cls, 0, vehicle);
        var start = level.Layout.Find("Start")!.Transform.Position;
        level.MoveStart(new Vector3(-120, start.Y, -150), 0);
        level.UntilControlsTaken();
        return level;
    }

    static float StopDistance(string cls, int vehicle, float speed)
    {
        using var level = OnOpenGround(cls, vehicle);
        level.Input.Throttle();
        for (int i = 0; i < 60 * 20 && level.Body.Velocity.Length() < speed; i++) level.Step();
        Assert.True(level.Body.Velocity.Length() >= speed, $"{cls} vehicle {vehicle} never reached {speed:0.0} m/s");
        level.Input.ThrottleRalease();
        level.Input.Brake(true);
        var from = level.Body.WorldCenterOfMass;
        for (int i = 0; i < 60 * 10 && level.Body.Velocity.Length() > 0.02f; i++) level.Step();
        var travelled = level.Body.WorldCenterOfMass - from;
        return new Vector2(travelled.X, travelled.Z).Length();
    }
}
