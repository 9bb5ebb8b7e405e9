using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.App;

/// <summary>
/// The composition root: logging, the player's data folder (one running copy per folder), the
/// preferences, the engine with the game's services, the window, and the loop.
/// </summary>
public static class GameApp
{
    public const string OpeningScene = "menu";
    public const string DataDirVariable = "PARKINGGAME_DATA_DIR";

    /// <summary>
    /// Plain single lines on standard error, the desktop's log, from information up. Made without
    /// the hosting and console-logging machinery, whose setup alone took a sixth of the start.
    /// </summary>
    public static ILoggerFactory CreateLogging() => new StandardErrorLoggerFactory(LogLevel.Information);

    public static int Run(AppOptions options)
    {
        var startup = new StartupTimeline();
        // A verification is no start of the game: it neither uses nor changes the start's record.
        if (options.VerifyRun == null) StartupProfile.Start(options.Headless);
        using var quitSignals = new QuitSignals();
        using var loggerFactory = CreateLogging();
        var log = loggerFactory.CreateLogger("ParkingGame");
        startup.Mark("logging");
        // A verification touches neither the player's data nor a running copy.
        if (options.VerifyRun is { } runFile) return RunVerification.Run(runFile, options.ContentDir, loggerFactory, Console.Out);

        var dataDir = DataDirectory(options.DataDir, Environment.GetEnvironmentVariable(DataDirVariable));
        if (dataDir == null)
        {
            log.LogError("No folder for the player's data: HOME is not an absolute path and XDG_DATA_HOME is not set to one; give one with --data-dir or {Variable}", DataDirVariable);
            return ExitCodes.Usage;
        }
        // One absolute folder for every part: the account service would take a relative one from its own base folder.
        dataDir = Path.GetFullPath(dataDir);
        var claim = ClaimDataFolder(dataDir, options.Links, log);
        startup.Mark("data folder");
        if (claim is SingleInstance.Claim.HandedOver)
        {
            log.LogInformation("ParkingGame is already running with the data folder {Folder}; this start's links were handed to it", dataDir);
            return ExitCodes.Ok;
        }
        if (claim is SingleInstance.Claim.AlreadyRunning(var reason))
        {
            log.LogError("ParkingGame is already running with the data folder {Folder}, and it could not be reached ({Reason})", dataDir, reason);
            return ExitCodes.AlreadyRunning;
        }
        using var instance = (claim as SingleInstance.Claim.First)?.Instance;
        var content = options.ContentDir ?? ContentLibrary.FindDefaultRoot();
        // Opening the window leaves the other cores idle: the first scene is loaded there meanwhile, so its code is compiled when the real load comes.
        if (!options.Headless) StartupWarmUp.Start(content, options.Scene ?? OpeningScene);
        // The settings, the account service and the preferences need no window: read beside its opening, on another core.
        var loading = options.Headless
            ? Task.FromResult(LoadPlayerData(options, content, loggerFactory, log, instance, startup, dataDir, quitSignals))
            : Task.Run(() => LoadPlayerData(options, content, loggerFactory, log, instance, startup, dataDir, quitSignals));
        try
        {
            int code = options.Headless ? RunHeadless(loading.GetAwaiter().GetResult()) : RunWindowed(options, loggerFactory, log, startup, loading);
            var prefs = loading.GetAwaiter().GetResult().Prefs;
            // Quitting from here on: a later start must not hand its links to this copy.
            instance?.StopTakingHandOvers();
            if (quitSignals.Received) log.LogInformation("Asked to quit by the system; ending as when the window closes");
            return Finish(prefs, code, log);
        }
        finally
        {
            // Also when no window opened: the account service started beside it stops before the program ends.
            try { loading.Wait(); }
            catch (AggregateException) { } // thrown on above
            if (loading.IsCompletedSuccessfully) loading.Result.AccountService?.Dispose();
        }
    }

    /// <summary>The settings, the account service (started in the background) and the preferences.</summary>
    static Session LoadPlayerData(AppOptions options, string content, ILoggerFactory loggerFactory, ILogger log, SingleInstance? instance,
        StartupTimeline startup, string dataDir, QuitSignals quitSignals)
    {
        var configuration = GameConfiguration.Build(options.Settings, log);
        var account = GameConfiguration.Account(configuration, log);
        // One scrambler key for the game and the service it starts: Account:EncryptionKey, shipped in the defaults file.
        var accountSettings = new EmbeddedAccountHost.Settings();
        if (string.IsNullOrEmpty(account.EncryptionKey)) account.EncryptionKey = accountSettings.ScramblerKey;
        else accountSettings = accountSettings with { ScramblerKey = account.EncryptionKey };
        // A configured backend is used as it is; otherwise the game runs its own, from its first frame on (stopped when Run returns), with a verifier of the runs uploaded to it.
        var firstFrameDrawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var accountService = string.IsNullOrEmpty(account.BackendBaseUrl)
            ? EmbeddedAccountHost.StartInBackground(dataDir, loggerFactory, accountSettings with { VerifierContent = content }, firstFrameDrawn.Task)
            : null;
        if (string.IsNullOrEmpty(account.BackendBaseUrl))
            account.PendingBackend = accountService == null ? Task.FromResult<string?>(null) : BaseUrlOnceListening(accountService);
        var prefs = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.FileName), loggerFactory.CreateLogger("Preferences"));
        return new Session(options, prefs, content, loggerFactory, log, instance, startup, configuration, account, accountService, firstFrameDrawn, dataDir, quitSignals);
    }

    /// <summary>The folder of the player's data: the option, else the variable when it is set to something, else the default (null when there is none).</summary>
    public static string? DataDirectory(string? option, string? variable) =>
        option ?? (string.IsNullOrWhiteSpace(variable) ? FilePreferenceStore.DefaultDataDirectory() : variable);

    /// <summary>This copy's hold on the data folder; a folder that cannot even be made runs without one (nothing can be saved there either).</summary>
    static SingleInstance.Claim? ClaimDataFolder(string dataDir, IReadOnlyList<string> links, ILogger log)
    {
        // Only the links: the options of this start (--frames, --data-dir) mean nothing to the running copy.
        try { return SingleInstance.Take(dataDir, links, log); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            log.LogWarning("Could not take the data folder {Folder} for this copy ({Reason}); other copies are not kept out", dataDir, ex.Message);
            return null;
        }
    }

    /// <summary>Everything a run needs, made once at start; the account service is stopped when Run returns.</summary>
    sealed record Session(AppOptions Options, FilePreferenceStore Prefs, string Content, ILoggerFactory Logs, ILogger Log, SingleInstance? Instance,
        StartupTimeline Startup, IConfiguration Configuration, AccountOptions Account, EmbeddedAccountHost? AccountService, TaskCompletionSource FirstFrameDrawn, string DataDir, QuitSignals QuitSignals)
    {
        /// <summary>The first frame is drawn: its time is logged, the start's record of compiled methods ends, and the account service may start.</summary>
        public void FirstFrame()
        {
            Startup.FirstFrame(Log);
            StartupProfile.Stop();
            FirstFrameDrawn.TrySetResult();
        }
    }

    static async Task<string?> BaseUrlOnceListening(EmbeddedAccountHost host) => (await host.Service)?.BaseUrl;

    /// <summary>
    /// The account client and the earning channels: their settings, the desktop layers, and the
    /// stand-in offer-wall networks pointed at the game's own service once it listens.
    /// </summary>
    static void ConfigureAccount(GameEngine engine, Session s)
    {
        engine.Services.Set(GameConfiguration.Earning(s.Configuration, s.Log));
        engine.Services.Set(s.Account);
        if (s.AccountService is { } host)
            _ = host.Service.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.Result is { } service)
                    EarningPlatform.UseAccountService(engine, service.BaseUrl, service.OfferWallSecrets);
            }, TaskScheduler.Default);
    }

    static GameEngine CreateEngine(Session s, ParkingGame.Engine.Input.IInput? input = null, ParkingGame.Engine.Rendering.IScreen? screen = null) => new(new EngineOptions
    {
        ContentRoot = s.Content,
        Preferences = s.Prefs,
        LoggerFactory = s.Logs,
        Input = input,
        Screen = screen,
        Headless = s.Options.Headless,
    });

    /// <summary>
    /// The game's services and settings on the engine (what the game reaches outside itself is
    /// bound here), then the first scene; false when it cannot be loaded.
    /// </summary>
    static bool Start(GameEngine engine, Session s)
    {
        try
        {
            GameSetup.Configure(engine, DesktopGamePlatform.Create(engine, s.Account, s.DataDir, s.Options.Links, s.Instance));
        }
        catch (InvalidOperationException ex)
        {
            // The game never runs with a part of its platform missing.
            s.Log.LogError("Cannot start: {Problem}", ex.Message);
            return false;
        }
        GameSettings.Apply(engine, developerMode: s.Options.Dev);
        s.Instance?.DeliverOn(engine.MainLoop.Post);
        PreferenceNotices.Attach(s.Prefs, engine);
        ConfigureAccount(engine, s);
        s.Startup.Mark("engine");

        if (s.Options.RecordRoute is { } routeFile) RouteRecorder.Start(engine, routeFile);
        var scene = s.Options.Scene ?? OpeningScene;
        try
        {
            engine.LoadSceneNow(scene);
        }
        catch (ContentException ex)
        {
            s.Log.LogError("Cannot start: {Problem}", ex.Message);
            return false;
        }
        s.Startup.Mark("scene");
        return true;
    }

    static int RunHeadless(Session s)
    {
        s.Startup.Mark("player data");
        if (s.Options.Screenshot != null) s.Log.LogWarning("--screenshot needs a window; no picture is saved with --headless");
        using var engine = CreateEngine(s);
        if (!Start(engine, s)) return ExitCodes.CannotStart;

        long frame = 0;
        while (!engine.QuitRequested && !s.QuitSignals.Received && (s.Options.Frames is not { } max || frame < max))
        {
            engine.RunFrame(s.Options.FrameTime);
            if (frame == 0) s.FirstFrame();
            frame++;
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The game in a window, frames driven by real elapsed time until the window closes, the game
    /// quits or --frames runs out. Kept apart so a headless run never loads the native library.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int RunWindowed(AppOptions options, ILoggerFactory logs, ILogger log, StartupTimeline startup, Task<Session> loading)
    {
        if (options.Screenshot != null && options.Frames == null)
            log.LogWarning("--screenshot saves the last frame of a --frames run; without --frames no picture is saved");

        ParkingGame.Desktop.DesktopBackend desktop;
        // Open checks that a display can be reached before raylib touches it (raylib dies natively without one).
        try { desktop = ParkingGame.Desktop.DesktopBackend.Open(new ParkingGame.Desktop.DesktopOptions(), logs); }
        catch (InvalidOperationException ex)
        {
            log.LogError("{Problem}. Use --headless to run without a window.", ex.Message);
            return ExitCodes.NoWindow;
        }
        startup.Mark("window");
        using var window = desktop;
        var s = loading.GetAwaiter().GetResult();
        startup.Mark("player data");
        desktop.UsePreferences(s.Prefs);
        using var engine = CreateEngine(s, desktop.Input, desktop.Screen);
        engine.Host = desktop;
        if (!Start(engine, s)) return ExitCodes.CannotStart;

        bool saved = options.Screenshot == null;
        desktop.ScreenshotTaken += (_, ok) => saved = ok;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!engine.QuitRequested && !desktop.CloseRequested && !s.QuitSignals.Received && (options.Frames is not { } max || frame < max))
        {
            if (options.Frames is { } n && frame == n - 1 && options.Screenshot != null) desktop.ScreenshotPath = options.Screenshot;
            double now = clock.Elapsed.TotalSeconds;
            // Measured durations on the run file's grain (15 µs): a recorded run keeps them in a byte or two.
            double measured = frame == 0 ? 1.0 / 60 : Math.Max(now - last, 1e-4);
            engine.RunFrame(Math.Round(measured * RunRecordingFormat.DurationTicksPerSecond) / RunRecordingFormat.DurationTicksPerSecond);
            if (frame == 0)
            {
                s.FirstFrame();
                ParkingGame.Geometry.PrebuiltGeometry.Close();
            }
            last = now;
            frame++;
        }
        return saved || options.Frames == null ? ExitCodes.Ok : ExitCodes.ScreenshotNotSaved;
    }

    /// <summary>The last save; progress this session could not save makes the exit a failure, with a line saying so.</summary>
    static int Finish(FilePreferenceStore prefs, int code, ILogger log)
    {
        prefs.Flush();
        if (!prefs.HasUnsavedChanges) return code;
        log.LogError("This session's progress was not saved to {File}: {Reason}", prefs.FilePath, prefs.SaveProblem ?? prefs.ReadProblem ?? "unknown");
        return code == ExitCodes.Ok ? ExitCodes.ProgressNotSaved : code;
    }
}
