using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

/// <summary>
/// Records every attempt at a level: lives across scene loads, begins a <see cref="RunRecording"/>
/// in the first frame of each level scene (a restart is a new attempt) and adds every frame's game
/// time, the input on its way to the vehicle (as the <see cref="IDriverInputTap"/> of the driver
/// input) and the camera slot. Nothing is allocated per frame but a new chunk now and then.
/// </summary>
public class RunRecorder : Behaviour, IDriverInputTap
{
    Scene? scene;
    CameraManager? cameras;
    long frameOfLast = -1;
    // The clock at the end of the frame before: where the next level's attempt starts from.
    double timeBefore;
    long ticksBefore;
    // Where the frames of an attempt no longer kept go.
    RunFrame discarded;

    /// <summary>The attempt being recorded, or null outside a level.</summary>
    public RunRecording? Current { get; private set; }

    /// <summary>The last attempt that ended (another scene was loaded) after the vehicle was driven, or null.</summary>
    public RunRecording? LastEnded { get; private set; }

    /// <summary>True while the last frame of <see cref="Current"/> is the frame under way (its input may be still to come).</summary>
    public bool FrameUnderWay => Current != null && frameOfLast == Time.FrameCount;
    /// <summary>Raised when an attempt in which the vehicle was driven ends, with its recording.</summary>
    public event Action<RunRecording>? AttemptEnded;

    /// <summary>Starts the recorder of an engine: one that lives across loads and taps the driver input.</summary>
    public static RunRecorder Start(GameEngine engine)
    {
        var holder = engine.CreateObject("Run Recorder");
        engine.KeepAcrossLoads(holder);
        var recorder = holder.AddComponent<RunRecorder>();
        engine.Services.Set<IDriverInputTap>(recorder);
        // The content's identity is needed at the first level: hashed meanwhile, not in that frame.
        string root = engine.Content.Root;
        _ = Task.Run(() => Identity(root, out _));
        return recorder;
    }

    protected override void OnFrame()
    {
        if (Track() is { } run)
        {
            ref var frame = ref ThisFrame(run);
            if (cameras is { IsDestroyed: false } c) frame.Camera = (byte)Math.Clamp(c.CameraID, 0, byte.MaxValue);
        }
        timeBefore = Time.TimeAsDouble;
        ticksBefore = Time.PhysicsTickCount;
    }

    public void Pass(ref DriverInput input)
    {
        if (Track() is not { } run) return;
        ref var frame = ref ThisFrame(run);
        frame.Driven = true;
        frame.Input = input;
    }

    /// <summary>The recording of the active scene's attempt, begun or ended as the scene changed.</summary>
    RunRecording? Track()
    {
        var active = Engine.ActiveScene;
        if (active == scene) return Current;
        EndAttempt();
        scene = active;
        Current = Begin();
        return Current;
    }

    ref RunFrame ThisFrame(RunRecording run)
    {
        if (run.FrameCount == RunRecordingFormat.MaxFrames && Time.FrameCount != frameOfLast)
        {
            // Longer than a run file holds (hours in one attempt): the attempt is no longer kept.
            Log.LogInformation("The attempt at {Scene} ran past {Frames} frames and is no longer recorded", run.Header.Scene, RunRecordingFormat.MaxFrames);
            Current = null;
            cameras = null;
            return ref discarded;
        }
        if (Time.FrameCount != frameOfLast)
        {
            frameOfLast = Time.FrameCount;
            return ref run.Add(new RunFrame(Time.DeltaTimeAsDouble, false, default, 0));
        }
        return ref run[run.FrameCount - 1];
    }

    RunRecording? Begin()
    {
        if (Engine.FindActive<LevelLoader>() is not { } loader || Engine.FindActive<CarLoader>() is not { } cars) return null;
        cameras = Engine.FindActive<CameraManager>();
        var type = loader.vehicleType;
        var prefs = Engine.Preferences;
        int vehicle = cars.SpawnedIndex;
        int rims = type == VehicleType.Car ? prefs.GetInt(PrefKeys.RingId(vehicle)) : 0;
        if (Identity(Engine.Content.Root, out var problem) is not { } content)
        {
            Log.LogWarning("This attempt is not recorded: the content's identity cannot be read ({Problem})", problem);
            return null;
        }
        var header = new RunHeader(BuildIdentity.OfThisBuild.ToArray(), content, Engine.ActiveSceneName, type, prefs.GetInt(PrefKeys.LevelId(type)),
            vehicle, prefs.GetInt(PrefKeys.Color(type, vehicle)), rims, timeBefore, ticksBefore);
        return new RunRecording(header);
    }

    /// <summary>The identity of the content folder, or null with the reason when a file of it cannot be read.</summary>
    static byte[]? Identity(string root, out string? problem)
    {
        problem = null;
        try { return ContentIdentity.Of(root); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Ends the attempt; one in which the vehicle was never driven is dropped (the load a level
    /// visit repeats at once, a restart before the controls came up): there is nothing to replay.
    /// </summary>
    void EndAttempt()
    {
        if (Current is not { } ended) return;
        Current = null;
        cameras = null;
        if (!WasDriven(ended)) return;
        LastEnded = ended;
        AttemptEnded?.Invoke(ended);
    }

    static bool WasDriven(RunRecording run)
    {
        for (int i = run.FrameCount - 1; i >= 0; i--)
            if (run[i].Driven) return true;
        return false;
    }

    protected override void OnDestroyed()
    {
        EndAttempt();
        if (Engine.Services.TryGet<IDriverInputTap>() == this) Engine.Services.Remove<IDriverInputTap>();
    }
}
