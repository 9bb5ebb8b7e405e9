using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.App;

/// <summary>The composition root: logging, the player's data, the engine, the game, and the loop.</summary>
public static class GameApp
{
    public const string OpeningScene = "menu";
    public const string DataDirVariable = "PARKINGGAME_DATA_DIR";

    /// <summary>Plain single lines on standard error, the desktop's log.</summary>
    public static ILoggerFactory CreateLogging() => LoggerFactory.Create(b => b
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
        .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
        .SetMinimumLevel(LogLevel.Information));

    public static int Run(AppOptions options)
    {
        using var loggerFactory = CreateLogging();
        var log = loggerFactory.CreateLogger("ParkingGame");

        var dataDir = options.DataDir ?? Environment.GetEnvironmentVariable(DataDirVariable) ?? FilePreferenceStore.DefaultDataDirectory();
        var prefs = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.FileName), loggerFactory.CreateLogger("Preferences"));
        var content = options.ContentDir ?? ContentLibrary.FindDefaultRoot();

        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = content,
            Preferences = prefs,
            LoggerFactory = loggerFactory,
        });
        GameSetup.Configure(engine);
        GameSettings.Apply(engine, developerMode: options.Dev);

        var scene = options.Scene ?? OpeningScene;
        try
        {
            engine.LoadSceneNow(scene);
        }
        catch (ContentException ex)
        {
            log.LogError("Cannot start: {Problem}", ex.Message);
            return 1;
        }

        long frame = 0;
        while (!engine.QuitRequested && (options.Frames is not { } max || frame < max))
        {
            engine.RunFrame(options.FrameTime);
            frame++;
        }
        prefs.Flush();
        return 0;
    }
}
