using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Platform;

/// <summary>Registers the game with an engine: its component classes, its shapes, its sounds, the level's pictures and the desktop platform services.</summary>
public static class GameSetup
{
    public static void Configure(GameEngine engine)
    {
        engine.Types.AddAssembly(typeof(GameSetup).Assembly);
        ParkingGame.Geometry.ShapeBuilders.UseStock(); // the game's content names the stock shapes
        GameClips.Register(engine.Clips);
        LevelSprites.Register(engine.Textures);
        var services = engine.Services;
        var log = engine.LoggerFactory.CreateLogger("Platform");
        if (services.TryGet<IToastService>() == null) services.Set<IToastService>(new EngineToastService(engine));
        if (services.TryGet<IUrlOpener>() == null) services.Set<IUrlOpener>(new SystemUrlOpener(log));
        if (services.TryGet<IApplicationControl>() == null) services.Set<IApplicationControl>(new DesktopApplicationControl(engine, log));
        // Ads, the test store and the stand-in offer-wall networks (their postbacks need OfferWallStandInOptions bound first).
        ParkingGame.Platform.Desktop.EarningPlatform.Configure(engine);
        // Plate pictures live beside the player's preferences; a store in memory has no such folder.
        if (services.TryGet<IPlateFolder>() == null && engine.Preferences is FilePreferenceStore file)
            services.Set<IPlateFolder>(new DesktopPlateFolder(Path.GetDirectoryName(file.FilePath)!, engine.LoggerFactory.CreateLogger("Plates")));
        Settings.ApplyStoredQuality(engine);
    }
}
