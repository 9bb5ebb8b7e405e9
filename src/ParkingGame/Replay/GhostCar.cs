using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A recorded run driving alongside the player: the run re-simulated in an engine of its own,
/// stepped in step with the level's clock (from the level's first frame), and a translucent copy
/// of its vehicle drawn where it is. The copy has renderers only: no collider, no body, no tag, so
/// it touches nothing and nothing of the player's attempt changes.
/// </summary>
public class GhostCar : Behaviour
{
    public const float Opacity = 0.35f;
    static readonly Color Tint = new(0.6f, 0.85f, 1f);
    /// <summary>Recorded frames run at most in one frame of the game (catching up after a late start).</summary>
    public const int MaxStepsPerFrame = 600;

    const double ClockRounding = 1e-7;

    RunPlayback? playback;
    double levelStart;
    bool copied;
    readonly List<(MeshRenderer Source, MeshRenderer Copy)> parts = new();

    /// <summary>The run being raced, or null once the ghost is gone.</summary>
    public RunRecording? Run => playback?.Run;
    /// <summary>The engine the ghost's run goes on in.</summary>
    public GameEngine? GhostWorld => playback?.Engine;
    /// <summary>The ghost's copies of its vehicle's renderers.</summary>
    public int PartCount => parts.Count;

    /// <summary>
    /// Races <paramref name="run"/> (the player's own best, the board's best, any recorded run of a
    /// level) as a ghost in the level on show, from the level's first frame; a ghost already racing
    /// there goes. Null, with the reason logged, outside a level or when the run cannot be played here.
    /// </summary>
    public static GhostCar? Race(GameEngine engine, RunRecording run)
    {
        Stop(engine);
        var log = engine.LoggerFor(typeof(GhostCar));
        if (engine.FindActive<LevelLoader>() == null)
        {
            log.LogInformation("A ghost races only in a level");
            return null;
        }
        // By day or by night the layout is the same; another level's or class's run is no rival.
        if (engine.FindActive<RunRecorder>()?.Current?.Header is { } here && (here.VehicleClass != run.Header.VehicleClass || here.Level != run.Header.Level))
        {
            log.LogWarning("A run of {Class} level {Level} does not race in {HereClass} level {HereLevel}",
                run.Header.VehicleClass, run.Header.Level, here.VehicleClass, here.Level);
            return null;
        }
        if (PlaybackSetup.Start(engine, run, log) is not { } playback) return null;
        var holder = engine.CreateObject("Ghost");
        var ghost = holder.AddComponent<GhostCar>();
        ghost.Begin(playback);
        return ghost;
    }

    /// <summary>Takes the ghost of the level on show away, if there is one.</summary>
    public static void Stop(GameEngine engine)
    {
        if (engine.FindActive<GhostCar>() is { } racing) engine.Destroy(racing.SceneObject);
    }

    void Begin(RunPlayback run)
    {
        playback = run;
        // The level began where the attempt under way began; without one (a level not recorded), now.
        var recorder = Engine.FindActive<RunRecorder>();
        levelStart = recorder?.Current is { } attempt ? attempt.Header.StartTime : Time.TimeAsDouble;
    }

    /// <summary>The copies, made once the ghost's level ran its first frame (a vehicle's models are built in it).</summary>
    void CopyVehicle()
    {
        var world = playback!.Engine;
        var vehicle = world.FindWithTag("Player");
        if (vehicle == null)
        {
            Log.LogWarning("The ghost's run has no vehicle tagged Player");
            return;
        }
        Copy(vehicle);
        if (world.FindWithTag("Trailer") is { } trailer && trailer.Root != vehicle.Root) Copy(trailer);
    }

    void Copy(SceneObject vehicle)
    {
        foreach (var source in vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var part = Engine.CreateObject(source.SceneObject.Name, SceneObject);
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = source.mesh;
            copy.castShadows = false;
            var look = source.DrawnMaterial?.Clone() ?? new Material();
            // Half its own colour, half a pale blue: told apart from the player's vehicle where the two overlap.
            look.Color = Color.Lerp(look.Color, Tint, 0.5f).WithAlpha(look.Color.A * Opacity);
            look.Transparent = true;
            copy.Material = look;
            parts.Add((source, copy));
        }
    }

    protected override void OnFrame()
    {
        if (playback == null) return;
        double elapsed = Time.TimeAsDouble - levelStart;
        int steps = 0;
        // The two clocks sum the same durations from different starts: a frame due is one within rounding.
        while (!playback.Ended && steps < MaxStepsPerFrame && playback.Elapsed + playback.NextDuration <= elapsed + ClockRounding)
        {
            try { playback.Step(); }
            catch (RunDivergedException ex)
            {
                Log.LogWarning("The ghost left its run and stops: {Problem}", ex.Message);
                playback.Dispose();
                playback = null;
                return;
            }
            steps++;
        }
        if (!copied && playback.Frame > 0)
        {
            copied = true;
            CopyVehicle();
        }
        Follow();
    }

    /// <summary>Puts every copy where its part of the ghost's vehicle is drawn, shown while that part is.</summary>
    void Follow()
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var (source, copy) = parts[i];
            if (source.IsDestroyed) continue;
            Matrix4x4.Decompose(source.Transform.InterpolatedLocalToWorld(), out var scale, out var rotation, out var position);
            var t = copy.Transform;
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = scale;
            bool shown = source.Enabled && source.SceneObject.ActiveInHierarchy;
            if (copy.Enabled != shown) copy.Enabled = shown;
        }
    }

    protected override void OnDestroyed()
    {
        playback?.Dispose();
        playback = null;
    }
}
