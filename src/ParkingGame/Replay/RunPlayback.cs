using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

/// <summary>
/// A recorded attempt run again frame by frame in an engine of its own: the level scene with the
/// recorded level, vehicle, paint and rims chosen (in a preference store of its own, so nothing of
/// the player's changes), the clock set to where the attempt began, and each <see cref="Step"/>
/// one recorded frame fed with its game time and, through the driver input, its input. The same
/// build, content and recording give the same state after the same frames, bit for bit; a
/// re-simulation (<see cref="RunResimulator"/>), the replay on screen and a ghost all run one.
/// </summary>
public sealed class RunPlayback : IDisposable
{
    readonly Replay replay;

    RunPlayback(RunRecording run, GameEngine engine)
    {
        Run = run;
        Engine = engine;
        replay = new Replay(run);
        engine.Services.Set<IDriverInputTap>(replay);
    }

    public RunRecording Run { get; }
    /// <summary>The engine the attempt runs in (without a window; its cameras and renderers are registered as in the game).</summary>
    public GameEngine Engine { get; }
    /// <summary>Recorded frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>The game time those frames added since the level began.</summary>
    public double Elapsed { get; private set; }
    public bool Ended => Frame >= Run.FrameCount;
    /// <summary>The game time the next frame adds, or 0 at the end.</summary>
    public double NextDuration => Ended ? 0 : Run[Frame].Duration;

    /// <summary>
    /// Starts <paramref name="run"/> in a fresh engine on the content at <paramref name="contentRoot"/>;
    /// <paramref name="configure"/> registers the game with it (<see cref="GameSetup.Configure"/> with
    /// a platform). A build or content other than the recording's is refused with
    /// <see cref="RunRecordingFormatException"/>. The engine calling this is current again afterwards.
    /// </summary>
    public static RunPlayback Start(RunRecording run, string contentRoot, Action<GameEngine> configure, EngineOptions? options = null)
    {
        var h = run.Header;
        if (!BuildIdentity.OfThisBuild.SequenceEqual(h.BuildIdentity))
            throw new RunRecordingFormatException("The run was recorded with another build of the game: it re-simulates exactly only on that build.");
        if (!ContentIdentity.Of(contentRoot).AsSpan().SequenceEqual(h.ContentIdentity))
            throw new RunRecordingFormatException("The run was recorded with other content than this build's: it cannot be re-simulated here.");
        var caller = GameEngine.CurrentOrNull;
        var prefs = new MemoryPreferenceStore();
        var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Preferences = prefs,
            LoggerFactory = options?.LoggerFactory,
            RethrowBehaviourErrors = options?.RethrowBehaviourErrors ?? false,
            Headless = options?.Headless ?? false,
            Screen = options?.Screen,
        });
        try
        {
            configure(engine);
            // A run played again is no attempt of the player's: nothing records or keeps it.
            if (engine.FindActive<RunRecorder>() is { } recorder) engine.Destroy(recorder.SceneObject);
            ChooseAsRecorded(prefs, h);
            var playback = new RunPlayback(run, engine);
            engine.Time.StartAt(h.StartTime, h.StartPhysicsTick);
            // The recorded durations are game time already, paused or not: fed unscaled and uncut.
            engine.Time.MaxFrameDuration = double.MaxValue;
            engine.LoadSceneNow(h.Scene);
            return playback;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        finally { caller?.MakeCurrent(); }
    }

    /// <summary>
    /// Runs the next recorded frame (nothing at the end); a frame that went another way than
    /// recorded throws <see cref="RunDivergedException"/>. The engine calling this is current again afterwards.
    /// </summary>
    public void Step()
    {
        if (Ended) return;
        var caller = GameEngine.CurrentOrNull;
        try
        {
            double duration = Run[Frame].Duration;
            replay.Begin(Frame);
            Engine.Time.TimeScale = 1f;
            Engine.RunFrame(duration);
            replay.End();
            Frame++;
            Elapsed += duration;
        }
        finally
        {
            if (caller != null && caller != Engine) caller.MakeCurrent();
        }
    }

    /// <summary>Runs the recorded frames up to (not including) frame <paramref name="index"/>.</summary>
    public void StepTo(int index)
    {
        while (Frame < index && !Ended) Step();
    }

    public void Dispose()
    {
        var caller = GameEngine.CurrentOrNull;
        Engine.Dispose();
        if (caller != null && caller != Engine) caller.MakeCurrent();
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
