using ParkingGame.Tests.Replay;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// Finished attempts at the first car level, driven once per test run as a player drives them
/// (along the level's route through the driver input) with two different cars, so that one is
/// quicker than the other.
/// </summary>
public static class FinishedRuns
{
    public const int Level = 0;
    const double Seconds = 30;

    static readonly Lazy<(RunRecording Run, RunResult Live)[]> Drives = new(() =>
    [
        Finished(new RecordedDrive.Attempt("Car", Level, 1, 2, 1)),
        Finished(new RecordedDrive.Attempt("Car", Level, 0, 0, 0)),
    ]);

    /// <summary>The quicker of the two (fewer collisions, or as many and quicker).</summary>
    public static (RunRecording Run, RunResult Live) Better => Drives.Value.MinBy(Key);
    public static (RunRecording Run, RunResult Live) Worse => Drives.Value.MaxBy(Key);

    static (int, float) Key((RunRecording Run, RunResult Live) d) => (d.Live.HitCount, d.Live.ElapsedSeconds);

    static (RunRecording Run, RunResult Live) Finished(RecordedDrive.Attempt a)
    {
        var drive = RecordedDrive.Drive(a, Seconds);
        if (drive.Live.Outcome != RunOutcome.Finished) throw new InvalidOperationException($"{a} did not finish in {Seconds} s: {drive.Live.Outcome}");
        return drive;
    }
}
