using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

/// <summary>
/// Runs a recorded attempt again, headless: a fresh engine on the content, the level scene with the
/// recorded level, vehicle, paint and rims chosen, the clock set to where the attempt began, and
/// every recorded frame fed with its game time and, through the driver input, its input. The same
/// build, content and recording give the same <see cref="RunResult"/> bit for bit.
/// </summary>
public static class RunResimulator
{
    /// <summary>
    /// Re-simulates <paramref name="run"/>. <paramref name="configure"/> registers the game with the
    /// fresh engine (<see cref="GameSetup.Configure"/> with a platform). A build or content other
    /// than the recording's is refused with <see cref="RunRecordingFormatException"/>; a frame that went another
    /// way than recorded ends it with <see cref="RunDivergedException"/>.
    /// </summary>
    public static RunResult Run(RunRecording run, string contentRoot, Action<GameEngine> configure, EngineOptions? options = null)
    {
        var h = run.Header;
        if (!BuildIdentity.OfThisBuild.SequenceEqual(h.BuildIdentity))
            throw new RunRecordingFormatException("The run was recorded with another build of the game: it re-simulates exactly only on that build.");
        if (!ContentIdentity.Of(contentRoot).AsSpan().SequenceEqual(h.ContentIdentity))
            throw new RunRecordingFormatException("The run was recorded with other content than this build's: it cannot be re-simulated here.");
        var prefs = new MemoryPreferenceStore();
        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Preferences = prefs,
            LoggerFactory = options?.LoggerFactory,
            RethrowBehaviourErrors = options?.RethrowBehaviourErrors ?? false,
        });
        configure(engine);
        ChooseAsRecorded(prefs, h);
        var replay = new Replay(run);
        engine.Services.Set<IDriverInputTap>(replay);
        engine.Time.StartAt(h.StartTime, h.StartPhysicsTick);
        // The recorded durations are game time already, paused or not: fed unscaled and uncut.
        engine.Time.MaxFrameDuration = double.MaxValue;
        engine.LoadSceneNow(h.Scene);
        for (int i = 0; i < run.FrameCount; i++)
        {
            replay.Begin(i);
            engine.Time.TimeScale = 1f;
            engine.RunFrame(run[i].Duration);
            replay.End();
        }
        return RunResult.Capture(engine);
    }

    static void ChooseAsRecorded(IPreferenceStore prefs, RunHeader h)
    {
        prefs.SetInt(PrefKeys.LevelId(h.VehicleClass), h.Level);
        prefs.SetInt(PrefKeys.VehicleId(h.VehicleClass), h.Vehicle);
        prefs.SetInt(PrefKeys.Owned(h.VehicleClass, h.Vehicle), PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Color(h.VehicleClass, h.Vehicle), h.Paint);
        if (h.VehicleClass == VehicleType.Car) prefs.SetInt(PrefKeys.RingId(h.Vehicle), h.Rims);
        // A level reached from the garage, as every recorded one is: the follow camera keeps the level.
        prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
    }

    /// <summary>
    /// Puts the recorded input of the frame in place of the driver input's. A frame that drives
    /// where the recording did not (or not where it did) is told after the frame: the driver input's
    /// frame tick must not be where the error ends.
    /// </summary>
    sealed class Replay(RunRecording run) : IDriverInputTap
    {
        int frame = -1;
        bool driven;

        public void Begin(int index)
        {
            frame = index;
            driven = false;
        }

        public void Pass(ref DriverInput input)
        {
            driven = true;
            if (frame >= 0 && run[frame].Driven) input = run[frame].Input;
        }

        public void End()
        {
            if (run[frame].Driven == driven) return;
            throw new RunDivergedException(driven
                ? $"The re-simulation drove the vehicle in frame {frame}, which the recording did not."
                : $"The recording drove the vehicle in frame {frame}, the re-simulation did not.");
        }
    }
}
