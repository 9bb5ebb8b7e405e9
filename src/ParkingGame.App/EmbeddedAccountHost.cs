using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Runs;
using ParkingGame.Verifier;

namespace ParkingGame.App;

/// <summary>
/// The account service the game runs for itself: started in the background (the first frame never
/// waits for it; the game starts it once that frame is drawn, so its start does not compete with
/// the game's), its address logged when it listens, stopped before the game exits or restarts.
/// PARKINGGAME_ACCOUNT_SERVICE=off leaves it out.
/// </summary>
public sealed class EmbeddedAccountHost : IDisposable
{
    public const string SwitchVariable = "PARKINGGAME_ACCOUNT_SERVICE";

    /// <summary>The app's settings for its account half; the scrambler key is shared with the game's client side.</summary>
    public sealed record Settings
    {
        /// <summary>
        /// The key shipped in parkinggame.defaults.json beside the program (Account:EncryptionKey),
        /// empty without that file; the game's settings replace it (see <see cref="GameConfiguration"/>).
        /// </summary>
        public static string DefaultScramblerKey => defaultKey.Value;
        static readonly Lazy<string> defaultKey = new(() =>
            GameConfiguration.Defaults(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)[GameConfiguration.EncryptionKeySetting] ?? "");

        /// <summary>The build's own version, which the embedded service reports as the newest.</summary>
        public static int DefaultVersionName { get; } = int.Parse(BuildInfo.Version, System.Globalization.CultureInfo.InvariantCulture);

        public string ScramblerKey { get; init; } = DefaultScramblerKey;
        public int VersionName { get; init; } = DefaultVersionName;
        /// <summary>The content folder whose uploaded runs a verifier beside the service verifies; null: none.</summary>
        public string? VerifierContent { get; init; }
    }

    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);
    readonly Task<EmbeddedAccountService?> starting;
    readonly CancellationTokenSource cancel = new();
    RunVerifier? verifier;
    Task? verifying;
    int disposed;

    EmbeddedAccountHost(string dataDirectory, Settings settings, ILoggerFactory loggerFactory, Task? after)
    {
        var log = loggerFactory.CreateLogger("AccountService");
        starting = Task.Run(async () =>
        {
            try
            {
                if (after != null) await after.WaitAsync(cancel.Token);
                var service = await EmbeddedAccountService.StartAsync(new EmbeddedAccountOptions
                {
                    DataDirectory = Path.Combine(dataDirectory, "account"),
                    ScramblerKey = settings.ScramblerKey,
                    LatestVersion = settings.VersionName,
                    LoggerFactory = loggerFactory,
                }, cancel.Token);
                log.LogInformation("Account service listening on {Url}", service.BaseUrl);
                if (settings.VerifierContent is { } content) StartVerifier(service, content, loggerFactory);
                return service;
            }
            catch (OperationCanceledException) { return null; }
            catch (Exception ex)
            {
                // The game plays on without its account half; sign-in then fails as it does offline.
                log.LogError("Account service could not start: {Problem}", ex.Message);
                return null;
            }
        });
    }

    /// <summary>The runs players upload to this service are verified here, one at a time, until the game quits.</summary>
    void StartVerifier(EmbeddedAccountService service, string content, ILoggerFactory loggerFactory)
    {
        verifier = new RunVerifier(service.Services.GetRequiredService<RunStore>(), content, loggerFactory);
        verifying = verifier.RunAsync(cancel.Token);
    }

    /// <summary>
    /// Starts the service unless PARKINGGAME_ACCOUNT_SERVICE is "off", once <paramref name="after"/>
    /// has completed (at once without it); returns at once.
    /// </summary>
    public static EmbeddedAccountHost? StartInBackground(string dataDirectory, ILoggerFactory loggerFactory, Settings? settings = null, Task? after = null) =>
        string.Equals(Environment.GetEnvironmentVariable(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase)
            ? null
            : new EmbeddedAccountHost(dataDirectory, settings ?? new Settings(), loggerFactory, after);

    /// <summary>The running service once it listens; null when it could not start.</summary>
    public Task<EmbeddedAccountService?> Service => starting;

    /// <summary>Stops the service (waiting for a start still under way; one not begun yet is called off), at most a few seconds.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        cancel.Cancel();
        try
        {
            if (starting.Wait(StopWait) && starting.Result is { } service)
            {
                // The verifier ends after the run in hand (a fraction of a second), before its database closes.
                verifying?.Wait(StopWait);
                verifier?.Dispose();
                service.StopAsync().Wait(StopWait);
            }
        }
        catch (AggregateException) { }
        cancel.Dispose();
    }
}
