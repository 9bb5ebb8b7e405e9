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

        var dataDir = DataDirectory(options.DataDir, Environment.GetEnvironmentVariable(DataDirVariable));
        var prefs = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.FileName), loggerFactory.CreateLogger("Preferences"));
        using var accountService = EmbeddedAccountHost.StartInBackground(dataDir, loggerFactory); // stopped when Run returns
        var content = options.ContentDir ?? ContentLibrary.FindDefaultRoot();

        if (!options.Headless) return RunWindowed(options, prefs, content, loggerFactory, log);
        if (options.Screenshot != null) log.LogWarning("--screenshot needs a window; no picture is saved with --headless");

        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = content,
            Preferences = prefs,
            LoggerFactory = loggerFactory,
        });
        if (!Start(engine, options, log)) return 1;

        long frame = 0;
        while (!engine.QuitRequested && (options.Frames is not { } max || frame < max))
        {
            engine.RunFrame(options.FrameTime);
            frame++;
        }
        prefs.Flush();
        return 0;
    }

    /// <summary>The folder of the player's data: the option, else the variable when it is set to something, else the default.</summary>
    public static string DataDirectory(string? option, string? variable) =>
        option ?? (string.IsNullOrWhiteSpace(variable) ? FilePreferenceStore.DefaultDataDirectory() : variable);

    /// <summary>The game, its settings and its first scene; false when the scene cannot be loaded.</summary>
    static bool Start(GameEngine engine, AppOptions options, ILogger log)
    {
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
            return false;
        }
        return true;
    }

    /// <summary>
    /// The game in a window, frames driven by real elapsed time until the window closes, the game
    /// quits or --frames runs out. Kept apart so a headless run never loads the native library.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int RunWindowed(AppOptions options, FilePreferenceStore prefs, string content, ILoggerFactory loggerFactory, ILogger log)
    {
        if (options.Screenshot != null && options.Frames == null)
            log.LogWarning("--screenshot saves the last frame of a --frames run; without --frames no picture is saved");

        ParkingGame.Desktop.DesktopBackend desktop;
        // Open checks that a display can be reached before raylib touches it (raylib dies natively without one).
        try { desktop = ParkingGame.Desktop.DesktopBackend.Open(new ParkingGame.Desktop.DesktopOptions(), prefs, loggerFactory); }
        catch (InvalidOperationException ex)
        {
            log.LogError("{Problem}. Use --headless to run without a window.", ex.Message);
            return 3;
        }
        using var window = desktop;
        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = content,
            Preferences = prefs,
            LoggerFactory = loggerFactory,
            Input = desktop.Input,
            Screen = desktop.Screen,
        });
        engine.Renderer = desktop;
        if (!Start(engine, options, log)) return 1;

        bool saved = options.Screenshot == null;
        desktop.ScreenshotTaken += (_, ok) => saved = ok;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!engine.QuitRequested && !desktop.CloseRequested && (options.Frames is not { } max || frame < max))
        {
            if (options.Frames is { } n && frame == n - 1 && options.Screenshot != null) desktop.ScreenshotPath = options.Screenshot;
            double now = clock.Elapsed.TotalSeconds;
            engine.RunFrame(frame == 0 ? 1.0 / 60 : Math.Max(now - last, 1e-4));
            last = now;
            frame++;
        }
        prefs.Flush();
        return saved || options.Frames == null ? 0 : 4;
    }
}
