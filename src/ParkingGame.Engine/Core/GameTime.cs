namespace ParkingGame.Engine;

/// <summary>
/// Game time as the behaviours see it. Physics runs in fixed 0.02 s ticks owed by game time;
/// while a physics tick runs, <see cref="Time"/> and <see cref="DeltaTime"/> report the tick's own clock.
/// </summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;
    const double FixedStep = 0.02;

    double time, delta, unscaledTime, unscaledDelta;
    float timeScale = 1f;
    internal bool inPhysicsTick;

    /// <summary>Longest frame duration counted; a stall beyond it slows game time instead of piling up ticks.</summary>
    public double MaxFrameDuration { get; set; } = 0.1;

    public int MaxPhysicsTicksPerFrame { get; set; } = 8;

    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble => inPhysicsTick ? PhysicsTickCount * FixedStep : time;
    public float DeltaTime => inPhysicsTick ? FixedDeltaTime : (float)delta;
    /// <summary>The frame's game time as the clock added it (a run recording keeps this, not the float).</summary>
    public double DeltaTimeAsDouble => inPhysicsTick ? FixedStep : delta;
    public float UnscaledTime => (float)unscaledTime;
    public float UnscaledDeltaTime => (float)unscaledDelta;
    public long FrameCount { get; private set; }
    public long PhysicsTickCount { get; private set; }
    public bool InPhysicsTick => inPhysicsTick;

    /// <summary>0 stops game time: physics, waits and frame durations. Buttons keep working.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Sets the game clock and the physics ticks run to where a recorded run began, so that it is
    /// re-simulated from the same tick phase and the same float rounding of the clock. Only before
    /// the first frame of an engine.
    /// </summary>
    public void StartAt(double gameTime, long physicsTickCount)
    {
        if (FrameCount != 0) throw new InvalidOperationException("The clock can be set only before the first frame.");
        if (!double.IsFinite(gameTime) || gameTime < 0 || physicsTickCount < 0)
            throw new ArgumentOutOfRangeException(nameof(gameTime), "The start of a run is a finite time and tick count, not below 0.");
        time = gameTime;
        PhysicsTickCount = physicsTickCount;
    }

    /// <summary>
    /// While true, game time stands still whatever <see cref="TimeScale"/> says: a screen of its own
    /// is over the game (a full-screen ad). The time scale is left alone, so a game paused before
    /// stays paused after.
    /// </summary>
    public bool Held { get; set; }

    internal void BeginFrame(double unscaledFrameDuration)
    {
        if (unscaledFrameDuration < 0 || double.IsNaN(unscaledFrameDuration)) unscaledFrameDuration = 0;
        FrameCount++;
        unscaledDelta = unscaledFrameDuration;
        unscaledTime += unscaledFrameDuration;
        delta = Held ? 0 : Math.Min(unscaledFrameDuration, MaxFrameDuration) * timeScale;
        time += delta;
    }

    /// <summary>How many fixed ticks game time owes physics now (dropping any beyond the per-frame limit).</summary>
    internal int TakeOwedPhysicsTicks()
    {
        long due = (long)Math.Floor(time / FixedStep + 1e-9);
        long owed = due - PhysicsTickCount;
        if (owed <= 0) return 0;
        if (owed > MaxPhysicsTicksPerFrame)
        {
            PhysicsTickCount = due - MaxPhysicsTicksPerFrame;
            owed = MaxPhysicsTicksPerFrame;
        }
        return (int)owed;
    }

    internal void CompletePhysicsTick() => PhysicsTickCount++;
}
