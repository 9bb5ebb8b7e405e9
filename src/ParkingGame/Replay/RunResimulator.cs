using ParkingGame.Engine;

/// <summary>
/// Runs a recorded attempt again, headless, from its first frame to its last (a <see cref="RunPlayback"/>),
/// and tells how it ended. The same build, content and recording give the same <see cref="RunResult"/> bit for bit.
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
        using var playback = RunPlayback.Start(run, contentRoot, configure, options);
        playback.StepTo(run.FrameCount);
        return RunResult.Capture(playback.Engine);
    }
}
