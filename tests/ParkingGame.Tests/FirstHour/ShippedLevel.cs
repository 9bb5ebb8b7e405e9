using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// A shipped level scene ("Level Car", "Level Bus Night", …) opened as the garage leaves it: the
/// level chosen through the class's level id, the vehicle bought and chosen, the visit's second
/// load (the follow camera keeps the level). The player's vehicle, its driver input and a probe.
/// </summary>
public sealed class ShippedLevel : IDisposable
{
    public const double Frame = 1.0 / 60;

    public ShippedLevel(string cls, int level, int vehicle = 0, bool night = false)
    {
        Band = CareerLevels.Band(cls);
        Level = CareerLevels.Of(cls)[level];
        Harness = new GameHarness();
        var type = Enum.Parse<VehicleType>(Band.Class);
        GarageChoice.Write(Harness.Prefs, type, level, vehicle, night);
        Engine.LoadSceneNow(LevelScenes.SceneName(Band, night));
        Layout = Engine.ActiveScene.Roots.First(r => r.Name == "Levels").Find($"Level{level:00}")!;
    }

    public VehicleBand Band { get; }
    public CareerLevel Level { get; }
    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public SceneObject Layout { get; }
    public ParkingManager Manager => Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
    public CarInput Input => Engine.FindActive<CarInput>() ?? throw new InvalidOperationException("the level has no driver input");
    public SceneObject Player => Engine.FindWithTag("Player")!;
    public RigidBody Body => Player.GetComponent<CarController>()!.Body;

    /// <summary>Moves the level's start before the first frame spawns the vehicle there (world position, yaw in degrees).</summary>
    public void MoveStart(Vector3 position, float yaw)
    {
        var start = Layout.Find("Start")!.Transform;
        start.Position = position;
        start.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    /// <summary>Runs frames until the driver input takes the controls (about a third of a second in) and the vehicle has settled.</summary>
    public void UntilControlsTaken()
    {
        while (Engine.Time.TimeAsDouble < 0.6) Step();
    }

    public void Step() => Engine.RunFrame(Frame);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Dispose() => Harness.Dispose();
}
