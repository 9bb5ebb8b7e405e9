using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Career;
using Xunit.Abstractions;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// What the five cameras of a shipped level show the player: on level 1 and on the first level of
/// the class whose route starts in reverse, at the start and halfway along the reference route,
/// some camera has the whole spot in its picture, not hidden behind the player's own vehicle.
/// The level is driven along its route by the follower through the player's controls.
/// </summary>
public class SpotViewTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Levels => new()
    {
        { "Car", false }, { "Car", true }, { "Bus", false }, { "Bus", true }, { "Truck", false }, { "Truck", true },
    };

    static int LevelOf(string cls, bool reversing) =>
        reversing ? CareerLevels.Of(cls).First(l => l.Route[0].IsReverse).Index : 0;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Some_camera_shows_the_whole_spot_at_the_start_and_halfway(string cls, bool reversing)
    {
        int index = LevelOf(cls, reversing);
        using var level = new ShippedLevel(cls, index);
        level.UntilControlsTaken();
        level.Steps(60); // the chase camera has found the vehicle and settled
        var failures = new List<string>();
        Check("start", level, failures);

        var probe = new VehicleProbe(level.Engine);
        var driver = new CarInputDriver(level.Input);
        var follower = new RouteFollower(level.Level.Route, driver);
        double half = level.Level.Route.Sum(r => r.Length) / 2, driven = 0;
        var last = probe.Centre;
        for (int i = 0; i < 60 * 120 && driven < half; i++)
        {
            follower.Frame(probe);
            level.Step();
            driven += Vector2.Distance(last, probe.Centre);
            last = probe.Centre;
        }
        Assert.True(driven >= half, $"the follower drove {driven:0.0} m of {half * 2:0.0} m");
        Check("halfway", level, failures);
        Assert.True(failures.Count == 0, $"{cls} level {index + 1} ({level.Level.Kind}): " + string.Join("; ", failures));
    }

    void Check(string when, ShippedLevel level, List<string> failures)
    {
        var manager = level.Engine.FindActive<CameraManager>()!;
        var points = SpotPoints(level);
        var seen = new List<string>();
        foreach (var cam in manager.Cams)
        {
            if (cam == null) continue;
            int shown = points.Count(p => InPicture(cam, p) && !HiddenByVehicle(level, cam.Transform.Position, p));
            seen.Add($"{cam.SceneObject.Name} {shown}/{points.Length}");
        }
        output.WriteLine($"{level.Band.Class} level {level.Level.Index + 1} {when}: " + string.Join(", ", seen));
        if (!seen.Any(s => s.EndsWith($" {points.Length}/{points.Length}", StringComparison.Ordinal)))
            failures.Add($"{when}: no camera shows the whole spot ({string.Join(", ", seen)})");
    }

    /// <summary>The spot's corners, the middles of its sides and its centre, a hand's breadth above the ground, in the world.</summary>
    static Vector3[] SpotPoints(ShippedLevel level)
    {
        var s = level.Level.Spot;
        float yaw = (float)s.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var centre = new Vector3((float)s.X, 0.1f, (float)s.Z);
        var list = new List<Vector3>();
        foreach (var f in new[] { -0.5f, 0, 0.5f })
            foreach (var r in new[] { -0.5f, 0, 0.5f })
                list.Add(level.Layout.Transform.TransformPoint(centre + forward * (f * (float)s.Length) + right * (r * (float)s.Width)));
        return [.. list];
    }

    static bool InPicture(Camera cam, Vector3 point)
    {
        var local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        if (local.Z <= cam.nearClip) return false;
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f), tanH = tanV * cam.aspect;
        return MathF.Abs(local.X / local.Z) <= tanH && MathF.Abs(local.Y / local.Z) <= tanV;
    }

    /// <summary>True when the line of sight to the point first meets the player's vehicle (its trailer included).</summary>
    static bool HiddenByVehicle(ShippedLevel level, Vector3 from, Vector3 to)
    {
        var physics = level.Player.Scene!.Physics;
        if (!physics.LineCast(from, to, out var hit)) return false;
        for (var o = hit.Collider.SceneObject; o != null; o = o.Parent)
            if (o.CompareTag("Player") || o.CompareTag("Trailer") || o == level.Player.Parent) return true;
        return false;
    }
}
