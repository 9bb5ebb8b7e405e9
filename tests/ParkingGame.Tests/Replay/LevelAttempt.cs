using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Replay;

/// <summary>
/// Car level 0 as a player plays it in a game of fakes: the level loaded as the garage leaves it,
/// driven along its reference route through the driver input (after an optional wait at the
/// start) until it is decided, with keys and clicks on the way.
/// </summary>
public sealed class LevelAttempt : IDisposable
{
    public const double Frame = 1.0 / 60;
    public static readonly string Scene = LevelScenes.SceneName(CareerLevels.Band("Car"), night: false);

    public LevelAttempt(GameHarness? harness = null)
    {
        H = harness ?? new GameHarness();
        GarageChoice.Write(H.Prefs, VehicleType.Car, 0, 0);
    }

    public GameHarness H { get; }
    public GameEngine Engine => H.Engine;
    public ScriptedInput Keys => Engine.Keys();
    public ParkingManager Manager => LevelScene.Manager(Engine) ?? throw new InvalidOperationException("no level on show");

    /// <summary>Loads the level and plays it to its outcome; <paramref name="atStart"/> acts once the controls are up.</summary>
    public LevelAttempt Play(double waitFirst = 0, Action<LevelAttempt>? atStart = null, Action<LevelAttempt>? everyFrame = null)
    {
        Engine.LoadScene(Scene);
        Step();
        double start = Engine.Time.TimeAsDouble;
        while (Engine.Time.TimeAsDouble < start + 0.4) Step();
        atStart?.Invoke(this);
        var driver = new CarInputDriver(Engine.FindActive<CarInput>() ?? throw new InvalidOperationException("the level has no driver input"));
        driver.Brake(true);
        double until = Engine.Time.TimeAsDouble + waitFirst;
        while (Engine.Time.TimeAsDouble < until) Step();
        driver.Brake(false);
        var follower = new RouteFollower(CareerLevels.Of("Car")[0].Route, driver);
        var probe = new VehicleProbe(Engine);
        double limit = Engine.Time.TimeAsDouble + 90;
        while (!Manager.OutcomeDecided && Engine.Time.TimeAsDouble < limit)
        {
            follower.Frame(probe);
            driver.Apply();
            Step();
            everyFrame?.Invoke(this);
        }
        if (!Manager.FinisheD) throw new InvalidOperationException("the attempt did not finish");
        // The finish panel comes up in the frame after the finish.
        Steps(3);
        return this;
    }

    public void Step() => Engine.RunFrame(Frame);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Tap(Key key)
    {
        Keys.Tap(key);
        Step();
    }

    /// <summary>A click of the left mouse button (the first touch) on an element.</summary>
    public void Click(UiElement element)
    {
        var p = Engine.Ui.CurrentViewport.ToWindow(element.CanvasRect.Center);
        Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        Step();
        Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
        Step();
        Keys.SetTouches([]);
    }

    /// <summary>The element at a path under the level's canvas.</summary>
    public T Hud<T>(string path) where T : class =>
        Engine.ActiveScene.Roots.First(r => r.Name == "Canvas").Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public void Dispose() => H.Dispose();
}
