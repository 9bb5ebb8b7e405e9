using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>How the game starts a recorded run in an engine of its own beside the one it runs in (a replay on screen, a ghost).</summary>
public static class PlaybackSetup
{
    /// <summary>
    /// Starts <paramref name="run"/> beside <paramref name="engine"/>: the same content and platform,
    /// without ads (<see cref="QuietMobileServices"/>). Null, with the reason logged, when the run
    /// cannot be played on this build or content.
    /// </summary>
    public static RunPlayback? Start(GameEngine engine, RunRecording run, ILogger log)
    {
        var platform = engine.Services.TryGet<GamePlatform>();
        if (platform == null)
        {
            log.LogWarning("A run cannot be played: the game's platform is not bound");
            return null;
        }
        var quiet = platform with { MobileServices = new QuietMobileServices() };
        try
        {
            return RunPlayback.Start(run, engine.Content.Root, e => GameSetup.Configure(e, quiet), new EngineOptions { LoggerFactory = engine.LoggerFactory });
        }
        catch (Exception ex) when (ex is RunRecordingFormatException or ParkingGame.Engine.Content.ContentException)
        {
            log.LogWarning("The run of {Scene} cannot be played: {Problem}", run.Header.Scene, ex.Message);
            return null;
        }
    }
}
