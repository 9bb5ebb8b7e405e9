using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The spot sensors of the loosest and the tightest level of each class, under the real physics:
/// the class's vehicle standing anywhere inside the painted lines sets all six flags; standing
/// half out, crooked or facing the wrong way it does not.
/// </summary>
public class CareerSensorTests
{
    public enum Stand { Centred, AgainstTheRightLine, AgainstTheLeftLine, AgainstTheFrontLine, AgainstTheBackLine, HalfOutSideways, HalfOutAhead, Crooked, Backwards }

    public static TheoryData<string, bool, Stand> Cases()
    {
        var data = new TheoryData<string, bool, Stand>();
        foreach (var band in VehicleBand.All)
            foreach (var tightest in new[] { false, true })
                foreach (var stand in Enum.GetValues<Stand>()) data.Add(band.Class, tightest, stand);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_vehicle_standing_inside_the_lines_sets_all_six_flags(string cls, bool tightest, Stand stand)
    {
        var band = CareerLevels.Band(cls);
        var levels = CareerLevels.Of(cls);
        var level = tightest ? levels.MinBy(l => l.Difficulty.Margin)! : levels.MaxBy(l => l.Difficulty.Margin)!;
        var spot = level.Spot;

        using var h = new GameHarness();
        var type = Enum.Parse<VehicleType>(cls);
        h.Prefs.SetInt(PrefKeys.LevelId(type), level.Index);
        h.Engine.LoadSceneNow(LevelScenes.SceneName(band, false));
        var start = h.Engine.ActiveScene.Roots.First(r => r.Name == "Levels").Find($"Level{level.Index:00}/Start")!.Transform;

        // The class's vehicle measured as it stands: its length and width from its template's body colliders.
        var (length, width) = (band.MaxLength, band.MaxWidth);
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
        double yaw = spot.Yaw + pose.Yaw;
        var centre = spot.Pose.At(pose.Ahead, pose.Right);
        var origin = new Pose(centre.X, centre.Z, yaw).At(-band.CentreAhead, 0);
        start.LocalPosition = new Vector3((float)origin.X, 0.02f, (float)origin.Z);
        start.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(yaw * Math.PI / 180));

        h.Engine.RunFrame(1.0 / 60);
        var manager = h.Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var driver = new MoveDriver(h.Engine.FindWithTag("Player")!.GetComponent<CarController>()!);
        driver.Brake(true);
        for (int i = 0; i < 90; i++)
        {
            driver.Apply();
            h.Engine.RunFrame(1.0 / 60);
        }
        bool inside = stand is Stand.Centred or Stand.AgainstTheRightLine or Stand.AgainstTheLeftLine or Stand.AgainstTheFrontLine or Stand.AgainstTheBackLine;
        var m = manager;
        Assert.True(inside == m.AllSixFlags,
            $"{cls} level {level.Index} ({spot.Width} × {spot.Length} m), {stand}: flags {m.t0} {m.t1} {m.t2} {m.t3} front {m.tFront} back {m.tBack}");
    }
}
