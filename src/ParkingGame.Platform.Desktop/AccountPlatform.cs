using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Makes the account layer's platform services of the desktop for an engine: the
/// HTTP transport, both sign-in providers (with their tokens in the sign-in file of the data
/// folder), push messages through the service's push channel, links from the command line and
/// from later starts, and the absent platform bridge. What is wrong with the settings is logged,
/// never the key.
/// </summary>
public static class AccountPlatform
{
    public static DesktopAccountLayers Create(GameEngine engine, AccountOptions options, string dataFolder, IEnumerable<string> startLinks,
        ICommandLineInbox? inbox, IUrlOpener browser)
    {
        var log = engine.LoggerFactory.CreateLogger("Account");
        foreach (var problem in options.Problems()) log.LogWarning("Account settings: {Problem}", problem);
        var credentials = ProviderCredentialStore.InFolder(dataFolder, log);
        return new DesktopAccountLayers(
            Http: new DesktopHttpTransport(),
            Google: new DesktopGoogleSignIn(options, browser, credentials, log),
            Facebook: new DesktopFacebookLogin(options, browser, credentials, log),
            Push: new DesktopPushMessaging(engine.MainLoop, new BackendPushChannel(options), dataFolder, log),
            Links: new DesktopDynamicLinks(engine.MainLoop, startLinks, inbox),
            Bridge: new AbsentPlatformBridge());
    }
}
