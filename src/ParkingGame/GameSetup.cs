using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>Registers the game with an engine: its component classes, its shapes, its sounds, the level's pictures and the platform's services.</summary>
public static class GameSetup
{
    public static void Configure(GameEngine engine, GamePlatform platform)
    {
        Register(engine);
        platform.BindTo(engine.Services);
        Settings.ApplyStoredQuality(engine);
        var recorder = RunRecorder.Start(engine);
        GhostSwitch.Start(recorder, BestRuns.Start(engine, recorder));
        RunUploader.Start(recorder);
    }

    /// <summary>The game's classes, sounds and pictures alone, for an engine that loads scenes but runs no frame.</summary>
    public static void Register(GameEngine engine)
    {
        engine.Types.AddAssembly(typeof(GameSetup).Assembly);
        ParkingGame.Geometry.ShapeBuilders.UseStock(); // the game's content names the stock shapes
        GameClips.Register(engine.Clips);
        LevelSprites.Register(engine.Textures);
    }
}
