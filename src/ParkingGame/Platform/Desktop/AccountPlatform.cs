using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Binds the account layer's platform services of the desktop to an engine: the settings, the
/// HTTP transport, both sign-in providers (with their tokens in the sign-in file of the data
/// folder), push messages through the service's push channel, links from the command line and
/// from later starts, and the absent platform bridge. Services bound before (fakes in tests)
/// are kept.
/// </summary>
public static class AccountPlatform
{
    public static void Configure(GameEngine engine, AccountOptions options, string dataFolder, IEnumerable<string> startLinks, ICommandLineInbox? inbox)
    {
        var services = engine.Services;
        var log = engine.LoggerFactory.CreateLogger("Account");
        foreach (var problem in options.Problems()) log.LogWarning("Account settings: {Problem}", problem);
        services.Set(options);
        var credentials = ProviderCredentialStore.InFolder(dataFolder, log);
        var browser = services.TryGet<IUrlOpener>() ?? new SystemUrlOpener(log);
        if (services.TryGet<IHttpTransport>() == null) services.Set<IHttpTransport>(new DesktopHttpTransport());
        if (services.TryGet<IGoogleSignIn>() == null) services.Set<IGoogleSignIn>(new DesktopGoogleSignIn(options, browser, credentials, log));
        if (services.TryGet<IFacebookLogin>() == null) services.Set<IFacebookLogin>(new DesktopFacebookLogin(options, browser, credentials, log));
        if (services.TryGet<IPushMessaging>() == null)
            services.Set<IPushMessaging>(new DesktopPushMessaging(engine.MainLoop, new BackendPushChannel(options), dataFolder, log));
        if (services.TryGet<IDynamicLinks>() == null) services.Set<IDynamicLinks>(new DesktopDynamicLinks(engine.MainLoop, startLinks, inbox));
        if (services.TryGet<IPlatformBridge>() == null) services.Set<IPlatformBridge>(new AbsentPlatformBridge());
    }
}
