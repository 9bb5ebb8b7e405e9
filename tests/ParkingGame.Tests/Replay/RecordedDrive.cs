using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Replay;

/// <summary>
/// One attempt as a player makes it: a while in the menu, the level chosen in the garage (the
/// vehicle bought, painted, rims fitted) and loaded as the garage loads it, then driven along the
/// level's reference route through the driver input, at frame durations that vary as a window's
/// do, with a camera switch and a pause on the way. The game's own recorder records it; the recording and the live end state are returned.
/// </summary>
public static class RecordedDrive
{
    /// <summary>Frame durations in turn: the engine's usual, one on the file's grain, and two of neither.</summary>
    static readonly double[] Durations = [1.0 / 60, 1.0 / 60, 1100 / 65536.0, 0.021, 1.0 / 75];

    public sealed record Attempt(string Class, int Level, int Vehicle, int Paint, int Rims)
    {
        public override string ToString() => $"{Class} level {Level} vehicle {Vehicle}";
    }

    public static (RunRecording Run, RunResult Live) Drive(Attempt a, double seconds)
    {
        using var h = new GameHarness();
        return Drive(h, a, seconds);
    }

    /// <summary>The attempt driven in a game of the caller's (one bound to a service, say), left in the level when it ends.</summary>
    public static (RunRecording Run, RunResult Live) Drive(GameHarness h, Attempt a, double seconds)
    {
        var band = CareerLevels.Band(a.Class);
        var type = Enum.Parse<VehicleType>(a.Class);
        GarageChoice.Write(h.Prefs, type, a.Level, a.Vehicle);
        h.Prefs.SetInt(PrefKeys.Color(type, a.Vehicle), a.Paint);
        if (type == VehicleType.Car) h.Prefs.SetInt(PrefKeys.RingId(a.Vehicle), a.Rims);
        var engine = h.Engine;
        // Time in the menu first: the level begins in the middle of a physics tick, at a clock that is not 0.
        engine.RunFrames(7, 0.013);
        engine.LoadScene(LevelScenes.SceneName(band, night: false));
        int i = 0;
        engine.RunFrame(Durations[i++]);
        var recorder = engine.FindActive<RunRecorder>() ?? throw new InvalidOperationException("the game records no runs");
        double start = engine.Time.TimeAsDouble;
        while (engine.Time.TimeAsDouble < start + 0.4) engine.RunFrame(Durations[i++ % Durations.Length]);

        var level = CareerLevels.Of(a.Class)[a.Level];
        var driver = new CarInputDriver(engine.FindActive<CarInput>() ?? throw new InvalidOperationException("the level has no driver input"));
        var follower = new RouteFollower(level.Route, driver);
        var probe = new VehicleProbe(engine);
        var cameras = engine.FindActive<CameraManager>();
        var pause = engine.FindActive<PauseMen>();
        int driven = 0;
        while (engine.Time.TimeAsDouble < start + seconds)
        {
            // The viewer switches the camera, and the player pauses for half a second of wall time.
            if (driven == 120) cameras?.NextCam();
            if (driven == 200) pause?.Pause();
            if (driven == 230) pause?.Resume();
            if (pause is not { IsPaused: true })
            {
                follower.Frame(probe);
                driver.Apply();
            }
            engine.RunFrame(Durations[i++ % Durations.Length]);
            driven++;
        }
        var run = recorder.Current ?? throw new InvalidOperationException("no attempt was recorded");
        return (run, RunResult.Capture(engine));
    }

    /// <summary>Re-simulates in this process, bound to a platform of fakes as the tests' games are.</summary>
    public static RunResult Resimulate(RunRecording run)
    {
        using var fakes = new GameHarness();
        return RunResimulator.Run(run, ParkingGame.Testing.TestEngines.RepositoryContent, engine => GameSetup.Configure(engine, fakes.Platform));
    }
}
