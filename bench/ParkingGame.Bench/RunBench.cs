using System.Diagnostics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

namespace ParkingGame.Bench;

/// <summary>
/// Runs as data: a minute in level 1 of each class driven through the driver input as a keyboard
/// player drives (full throttle, full lock now left, now right, now straight), at a window's
/// jittering frame durations. Prints the run file's size, the level's speed with and without the
/// recorder (best of several rounds), with the recorded run racing it as a ghost, the re-simulation's
/// speed, and how long a replay or a ghost takes to start (its engine made and the level loaded).
/// </summary>
public static class RunBench
{
    const double GameSeconds = 60;
    const int Rounds = 5;

    public static void Run()
    {
        Console.WriteLine($"RunBench: level 1 of each class, {GameSeconds:0} game s at the keyboard, best of {Rounds} rounds");
        foreach (var type in Enum.GetValues<VehicleType>())
        {
            Drive(type, record: true);
            Drive(type, record: false);
            var with = new List<double>();
            var without = new List<double>();
            var ghosted = new List<double>();
            var starts = new List<double>();
            RunRecording? run = null;
            for (int i = 0; i < Rounds; i++)
            {
                var (speed, recorded) = Drive(type, record: true);
                with.Add(speed);
                run = recorded;
                without.Add(Drive(type, record: false).Speed);
                ghosted.Add(Drive(type, record: true, ghost: run, ghostStart: starts).Speed);
            }
            var bytes = run!.ToBytes();
            var sw = Stopwatch.StartNew();
            RunResimulator.Run(RunRecording.FromBytes(bytes), ContentLibrary.FindDefaultRoot(), e => GameSetup.Configure(e, BenchPlatform.For(e)));
            double resim = run.Duration / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"  {type,-5}: run file {bytes.Length,6} B for {run.FrameCount} frames ({bytes.Length / (run.Duration / 60) / 1024:0.0} KiB a minute); " +
                $"level {with.Max(),6:0} game s per wall s recording, {without.Max(),6:0} without, {ghosted.Max(),6:0} with a ghost; " +
                $"re-simulation {resim,6:0}; a replay or ghost starts in {starts.Min():0} ms (median {starts.Order().ElementAt(starts.Count / 2):0})");
        }
    }

    internal static (double Speed, RunRecording? Run) Drive(VehicleType type, bool record, RunRecording? ghost = null, List<double>? ghostStart = null)
    {
        using var engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        var recorder = engine.FindActive<RunRecorder>()!;
        if (!record)
        {
            engine.Services.Remove<IDriverInputTap>();
            engine.Destroy(recorder.SceneObject);
        }
        engine.Preferences.SetInt(PrefKeys.LevelId(type), 1);
        engine.Preferences.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
        engine.LoadScene($"Level {type}");
        var jitter = new Random(11);
        double Frame() => (1092 + jitter.Next(-4, 5)) / 65536.0;
        engine.RunFrame(Frame());
        if (engine.FindWithTag("Manager")?.GetComponent<ParkingManager>() is { } manager) manager.timeLimit = false;
        if (ghost != null)
        {
            var started = Stopwatch.StartNew();
            if (GhostCar.Race(engine, ghost) == null) throw new InvalidOperationException("the ghost did not start");
            ghostStart?.Add(started.Elapsed.TotalMilliseconds);
        }
        while (engine.Time.TimeAsDouble < 0.5) engine.RunFrame(Frame());
        var input = engine.FindActive<CarInput>()!;
        input.Throttle();
        var sw = Stopwatch.StartNew();
        double start = engine.Time.TimeAsDouble;
        int frame = 0;
        while (engine.Time.TimeAsDouble < start + GameSeconds)
        {
            // A key held for about a second and a half at a time: left, none, right, none.
            input.HeldSteer = (frame++ / 90 % 4) switch { 0 => -1f, 2 => 1f, _ => null };
            if (input.HeldSteer == null) input.SteerInput = 0;
            engine.RunFrame(Frame());
        }
        sw.Stop();
        return (GameSeconds / sw.Elapsed.TotalSeconds, record ? recorder.Current : null);
    }
}
