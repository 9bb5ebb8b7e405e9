using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>
/// One attempt at a level of a level scene, driven along the level's reference route by the
/// follower through the player's controls (on screen or the keyboard's keys): the level chosen and the vehicle bought as the
/// garage leaves them, the start moved as asked, frames of the given duration; a watcher may look
/// at the scene after every driven frame. Every touch of the rig with anything is recorded.
/// </summary>
public static class CareerRun
{
    /// <summary>
    /// How many attempts of one test drive side by side: half the cores, at least 4 and at most 8.
    /// The long career collections set the suite's wall time, and most cores idle while they run.
    /// </summary>
    public static int SideBySide => Math.Clamp(Environment.ProcessorCount / 2, 4, 8);

    public static CareerOutcome Drive(VehicleBand band, CareerLevel level, int vehicle, bool night, double frame,
        float startRight = 0, float startYaw = 0, Action<GameHarness>? beforeLoad = null, string? contentRoot = null, VehicleType? vehicleType = null,
        Action<GameEngine>? afterFrame = null, DriverKind controls = DriverKind.OnScreen, IPreferenceStore? prefs = null)
    {
        using var h = new GameHarness(prefs, contentRoot: contentRoot);
        var type = vehicleType ?? Enum.Parse<VehicleType>(band.Class);
        GarageChoice.Write(h.Prefs, type, level.Index, vehicle, night);
        // At the keyboard the steering method is the arrows' (the keys steer as the arrow buttons do).
        if (controls == DriverKind.Keyboard) h.Prefs.SetInt(PrefKeys.Controll, 0);
        var engine = h.Engine;
        beforeLoad?.Invoke(h);
        engine.LoadSceneNow(LevelScenes.SceneName(band, night));

        var layout = engine.ActiveScene.Roots.First(r => r.Name == "Levels").Find($"Level{level.Index:00}")!;
        var start = layout.Find("Start")!.Transform;
        var yaw = (float)level.Start.Yaw + startYaw;
        var right = level.Start.Right;
        start.LocalPosition += new Vector3((float)right.X, 0, (float)right.Z) * startRight;
        start.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        engine.RunFrame(frame);
        // The vehicle asked for, not the loader's fallback to vehicle 0: else a class's vehicles would go untried.
        var loader = layout.Find("Start")!.GetComponent<CarLoader>()!;
        if (loader.Spawned is not { } spawned || spawned.Name != loader.Car[vehicle].Name)
            throw new InvalidOperationException($"{band.Class} level {level.Index} drives {loader.Spawned?.Name ?? "nothing"}, not {loader.Car[vehicle].Name}");
        var manager = engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var obstacles = layout.Find("Obstacles")!.Children.ToDictionary(o => o, o => o.Transform.Position);
        double clockAtStart = manager.minutes * 59 + manager.seconds;
        // The driver input hands over the controls about a third of a second in; let the vehicle settle meanwhile.
        while (engine.Time.TimeAsDouble < 0.4) engine.RunFrame(frame);

        var probe = new VehicleProbe(engine);
        var touches = new RigTouches(engine);
        var input = engine.FindActive<CarInput>() ?? throw new InvalidOperationException("the level has no driver input");
        IDriverControls driver = controls == DriverKind.Keyboard ? new KeyboardDriver(engine, input) : new CarInputDriver(input);
        var follower = new RouteFollower(level.Route, driver);
        double limit = (level.Clock?.Duration ?? 0) + Difficulty.ExpectedSeconds(level.Route) * 3 + 20;
        int counted = 0;
        string firstHit = "";
        while (engine.Time.TimeAsDouble < limit && !manager.OutcomeDecided)
        {
            follower.Frame(probe);
            driver.Apply();
            engine.RunFrame(frame);
            touches.AfterFrame();
            afterFrame?.Invoke(engine);
            if (manager.CollisionCount > counted)
            {
                counted = manager.CollisionCount;
                var hit = obstacles.Keys.FirstOrDefault(o => o.GetComponent<Obstacle>()?.CanCollid == true);
                if (firstHit.Length == 0) firstHit = $" first hit {hit?.Name} at ({probe.Centre.X:0.00}, {probe.Centre.Y:0.00}) on leg {follower.Leg + 1};";
            }
        }

        float moved = 0;
        string which = "none";
        foreach (var (o, at) in obstacles)
        {
            float d = Vector3.Distance(o.Transform.Position, at);
            if (d > moved) (moved, which) = (d, o.Name);
        }
        double left = manager.timeLimit ? (manager.minutes * 59 + manager.seconds) / clockAtStart : 1;
        var c = probe.Centre;
        string where = firstHit + $" leg {follower.Leg + 1} of {level.Route.Length}, centre at ({c.X:0.00}, {c.Y:0.00}), heading {MathF.Atan2(probe.Heading.X, probe.Heading.Y) * 180 / MathF.PI:0.0}°, " +
            $"flags {Flag(manager.t0)}{Flag(manager.t1)}{Flag(manager.t2)}{Flag(manager.t3)} front {Flag(manager.tFront)} back {Flag(manager.tBack)}";
        return new CareerOutcome(manager.FinisheD, manager.FinishMenu?.ActiveSelf == true, manager.CollisionCount, moved, which, left,
            follower.MaxHitchAngle * 180 / MathF.PI, engine.Time.TimeAsDouble, where, touches.Touches);
    }

    static char Flag(bool f) => f ? '1' : '0';
}
