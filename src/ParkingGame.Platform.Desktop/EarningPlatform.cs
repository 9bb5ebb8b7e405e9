using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Makes the earning channels' desktop layers for an engine: the mobile services (test ads and test
/// store) and the four stand-in networks, whose walls post to the account service named in the
/// options given here, or else in the <see cref="OfferWallStandInOptions"/> bound with the engine's
/// services at the time of each postback (so the game can bind them once its service runs).
/// </summary>
public static class EarningPlatform
{
    /// <summary>One client for every stand-in's postbacks; the connection pool is renewed now and then so an address change is seen.</summary>
    static readonly Lazy<HttpClient> Http = new(() => new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 64 * 1024,
    });

    public static DesktopEarningLayers Create(GameEngine engine, OfferWallStandInOptions? options = null, HttpClient? http = null, DesktopAdTimings? adTimings = null)
    {
        var services = engine.Services;
        var log = engine.LoggerFactory.CreateLogger("Earning");
        var none = new OfferWallStandInOptions();
        Func<OfferWallStandInOptions> current = options != null ? () => options : () => services.TryGet<OfferWallStandInOptions>() ?? none;
        OfferWallStandIn Wall(PostbackScheme scheme) => new(engine, scheme, current, http ?? Http.Value, log);
        return new DesktopEarningLayers(
            MobileServices: new DesktopMobileServices(engine, log, adTimings),
            Tapjoy: new DesktopTapjoySdk(engine, Wall(new TapjoyPostback()), log),
            AdGem: new DesktopAdGemSdk(engine, Wall(new AdGemPostback())),
            IronSource: new DesktopIronSourceSdk(engine, Wall(new IronSourcePostback()), log),
            OfferToro: new DesktopOfferToroBridge(Wall(new OfferToroPostback())));
    }

    /// <summary>
    /// Points the stand-in networks at the account service once it runs: its base URL and the
    /// postback secret of each network by name. Safe from any thread; takes effect on the main loop.
    /// </summary>
    public static void UseAccountService(GameEngine engine, string baseUrl, IReadOnlyDictionary<string, string> postbackSecrets)
    {
        var options = new OfferWallStandInOptions { AccountServiceUrl = baseUrl, Secrets = new Dictionary<string, string>(postbackSecrets) };
        engine.MainLoop.Post(() => engine.Services.Set(options));
    }
}
