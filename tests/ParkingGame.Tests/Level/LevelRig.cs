using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Level;

/// <summary>The test level loaded headless in a game harness, with handles on what the tests look at.</summary>
public sealed class LevelRig : IDisposable
{
    public const string Scene = "levels/test-level";
    public const double Frame = 1.0 / 60;

    public LevelRig(Action<GameHarness>? beforeLoad = null)
    {
        Harness = new GameHarness();
        // The second load of a visit: the level's follow camera keeps it instead of loading it again.
        Harness.Prefs.SetInt("Loaded", 3);
        beforeLoad?.Invoke(Harness);
        Engine.LoadSceneNow(Scene);
        Engine.RunFrame(Frame);
        Manager = Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public ParkingManager Manager { get; }
    public SceneObject Player => Engine.FindWithTag("Player")!;
    public CarController Car => Player.GetComponent<CarController>()!;
    public RigidBody PlayerBody => Player.GetComponent<RigidBody>()!;

    public SceneObject Ui(string path) => Engine.ActiveScene.Roots.First(r => r.Name == "Canvas").Find(path)!;
    public string Text(string path) => Ui(path).GetComponent<TextLabel>()!.Text;

    public void SetAllFlags(bool value)
    {
        var m = Manager;
        m.t0 = m.t1 = m.t2 = m.t3 = m.tFront = m.tBack = value;
    }

    public void Step() => Engine.RunFrame(Frame);

    /// <summary>Runs frames until the condition holds or the game seconds run out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Engine.Time.TimeAsDouble + seconds;
        while (Engine.Time.TimeAsDouble < end)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Harness.Dispose();
}
