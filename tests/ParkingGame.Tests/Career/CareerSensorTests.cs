using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The spot sensors of the loosest and the tightest level of each class, under the real physics:
/// each vehicle of the class, and the smallest and the largest of its size band, standing
/// anywhere inside the painted lines sets all six flags; standing half out, crooked or facing the
/// wrong way it does not. Each class's cases run as a collection of their own, beside the others'.
/// </summary>
public abstract class CareerSensorTests(BandVehicles band)
{
    public enum Stand { Centred, AgainstTheRightLine, AgainstTheLeftLine, AgainstTheFrontLine, AgainstTheBackLine, HalfOutSideways, HalfOutAhead, Crooked, Backwards }

    protected static TheoryData<bool, int, Stand> CasesOf(string cls)
    {
        var b = CareerLevels.Band(cls);
        var data = new TheoryData<bool, int, Stand>();
        foreach (var tightest in new[] { false, true })
            foreach (var vehicle in Enumerable.Range(0, b.Vehicles.Length).Concat(BandVehicles.Indexes(b)))
                foreach (var stand in Enum.GetValues<Stand>()) data.Add(tightest, vehicle, stand);
        return data;
    }

    protected void Check_the_flags(string cls, bool tightest, int vehicle, Stand stand)
    {
        var levels = CareerLevels.Of(cls);
        var level = tightest ? levels.MinBy(l => l.Difficulty.Margin)! : levels.MaxBy(l => l.Difficulty.Margin)!;
        var spot = level.Spot;

        using var h = new GameHarness(contentRoot: band.ContentRoot);
        var type = Enum.Parse<VehicleType>(cls);
        GarageChoice.Write(h.Prefs, type, level.Index, vehicle);
        h.Engine.LoadSceneNow(LevelScenes.SceneName(CareerLevels.Band(cls), false));
        h.Engine.RunFrame(1.0 / 60);
        // The sensors alone: a vehicle set down crooked or half out would land in the neighbours and be shoved about.
        h.Engine.Destroy(h.Engine.ActiveScene.Roots.First(r => r.Name == "Levels").Find($"Level{level.Index:00}/Obstacles")!);
        h.Engine.RunFrame(1.0 / 60);

        // The vehicle as it came out of the loader: its length between its ends, and its width.
        var probe = new VehicleProbe(h.Engine);
        var front = h.Engine.FindWithTag("Front")!.Transform.Position;
        var back = h.Engine.FindWithTag("Back")!.Transform.Position;
        float length = Vector3.Distance(front, back) + 0.2f;
        float width = probe.Car.GetComponent<BoxCollider>()!.size.X;
        double sideRoom = (spot.Width - width) / 2 - 0.03, endRoom = (spot.Length - length) / 2 - 0.03;
        (double Ahead, double Right, double Yaw) pose = stand switch
        {
            Stand.Centred => (0, 0, 0),
            Stand.AgainstTheRightLine => (0, sideRoom, 0),
            Stand.AgainstTheLeftLine => (0, -sideRoom, 0),
            Stand.AgainstTheFrontLine => (endRoom, 0, 0),
            Stand.AgainstTheBackLine => (-endRoom, 0, 0),
            Stand.HalfOutSideways => (0, spot.Width / 2, 0),
            Stand.HalfOutAhead => (spot.Length / 2 - length / 4, 0, 0),
            Stand.Crooked => (0, 0, 25),
            _ => (0, 0, 180),
        };
        var centre = spot.Pose.At(pose.Ahead, pose.Right);
        Place(h.Engine, probe, new Vector2((float)centre.X, (float)centre.Z), (float)((spot.Yaw + pose.Yaw) * Math.PI / 180));

        var manager = h.Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var driver = new MoveDriver(probe.Car);
        driver.Brake(true);
        for (int i = 0; i < 90; i++)
        {
            driver.Apply();
            h.Engine.RunFrame(1.0 / 60);
        }
        bool inside = stand is Stand.Centred or Stand.AgainstTheRightLine or Stand.AgainstTheLeftLine or Stand.AgainstTheFrontLine or Stand.AgainstTheBackLine;
        var m = manager;
        Assert.True(inside == m.AllSixFlags,
            $"{cls} level {level.Index} ({spot.Width} × {spot.Length} m), vehicle {vehicle} ({length:0.00} × {width:0.00} m), {stand}: " +
            $"flags {m.t0} {m.t1} {m.t2} {m.t3} front {m.tFront} back {m.tBack}");
    }

    /// <summary>Moves every body of the vehicle (a rig's tractor and trailer together) so its centre stands at <paramref name="centre"/> facing <paramref name="yaw"/>.</summary>
    static void Place(GameEngine engine, VehicleProbe probe, Vector2 centre, float yaw)
    {
        var from = probe.Centre;
        float turn = yaw - MathF.Atan2(probe.Heading.X, probe.Heading.Y);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        var pivot = new Vector3(from.X, 0, from.Y);
        var to = new Vector3(centre.X, 0, centre.Y);
        foreach (var body in engine.FindAllActive<RigidBody>().Where(b => b.Tag is "Player" or "Trailer"))
        {
            var t = body.Transform;
            var offset = Vector3.Transform(t.Position - pivot, rotation);
            t.Position = to + offset + new Vector3(0, 0.02f, 0);
            t.Rotation = rotation * t.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
