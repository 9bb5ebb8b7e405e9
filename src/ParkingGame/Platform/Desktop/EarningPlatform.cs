using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Binds the earning channels' desktop layers to an engine: the mobile services (test ads and test
/// store) and the four stand-in networks, whose walls post to the account service named in the
/// options given here, or else in the <see cref="OfferWallStandInOptions"/> bound with the engine's
/// services at the time of each postback (so the game can bind them once its service runs).
/// Services bound before (fakes in tests) are kept, except that <c>replaceNetworks</c> binds the
/// four networks anew.
/// </summary>
public static class EarningPlatform
{
    /// <summary>One client for every stand-in's postbacks; the connection pool is renewed now and then so an address change is seen.</summary>
    static readonly Lazy<HttpClient> Http = new(() => new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 64 * 1024,
    });

    public static void Configure(GameEngine engine, OfferWallStandInOptions? options = null, HttpClient? http = null, bool replaceNetworks = false)
    {
        var services = engine.Services;
        var log = engine.LoggerFactory.CreateLogger("Earning");
        var none = new OfferWallStandInOptions();
        Func<OfferWallStandInOptions> current = options != null ? () => options : () => services.TryGet<OfferWallStandInOptions>() ?? none;
        if (services.TryGet<IMobileServices>() == null) services.Set<IMobileServices>(new DesktopMobileServices(engine, log));
        OfferWallStandIn Wall(PostbackScheme scheme) => new(engine, scheme, current, http ?? Http.Value, log);
        if (replaceNetworks || services.TryGet<ITapjoySdk>() == null)
        {
            var tapjoy = new DesktopTapjoySdk(engine, Wall(new TapjoyPostback()), log);
            services.Set<ITapjoySdk>(tapjoy);
            // The push token and messages the game hands to Tapjoy go to the same stand-in, unless a layer of its own is bound.
            if (services.TryGet<ITapjoyNotifications>() is null or DesktopTapjoySdk) services.Set<ITapjoyNotifications>(tapjoy);
        }
        if (replaceNetworks || services.TryGet<IAdGemSdk>() == null) services.Set<IAdGemSdk>(new DesktopAdGemSdk(engine, Wall(new AdGemPostback())));
        if (replaceNetworks || services.TryGet<IIronSourceSdk>() == null) services.Set<IIronSourceSdk>(new DesktopIronSourceSdk(engine, Wall(new IronSourcePostback()), log));
        if (replaceNetworks || services.TryGet<IOfferWallBridge>() == null) services.Set<IOfferWallBridge>(new DesktopOfferToroBridge(Wall(new OfferToroPostback())));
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
