using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.Platform.Desktop;

/// <summary>Every platform service of the game as the desktop provides it.</summary>
public static class DesktopGamePlatform
{
    /// <summary>
    /// The desktop's layers for one engine: toasts in the engine's UI, the system browser, the
    /// process's own quit and restart, the account layers (their files in <paramref name="dataFolder"/>),
    /// test ads and store with the stand-in offer walls, the plate folder beside a preferences file,
    /// the player's key bindings file, saving files, and the kept runs (in <paramref name="dataFolder"/>).
    /// </summary>
    public static GamePlatform Create(GameEngine engine, AccountOptions account, string dataFolder, IEnumerable<string> startLinks, ICommandLineInbox? inbox)
    {
        var log = engine.LoggerFactory.CreateLogger("Platform");
        var browser = new SystemUrlOpener(log);
        var accountLayers = AccountPlatform.Create(engine, account, dataFolder, startLinks, inbox, browser);
        var earning = EarningPlatform.Create(engine);
        return new GamePlatform
        {
            Toasts = new EngineToastService(engine),
            Browser = browser,
            Application = new DesktopApplicationControl(engine, log),
            Http = accountLayers.Http,
            Google = accountLayers.Google,
            Facebook = accountLayers.Facebook,
            Push = accountLayers.Push,
            Links = accountLayers.Links,
            Bridge = accountLayers.Bridge,
            MobileServices = earning.MobileServices,
            Tapjoy = earning.Tapjoy,
            // The push token and messages the game hands to Tapjoy go to the same stand-in.
            TapjoyNotifications = earning.Tapjoy,
            AdGem = earning.AdGem,
            IronSource = earning.IronSource,
            OfferToro = earning.OfferToro,
            Plates = PlatesBeside(engine),
            Keys = KeyBindingsFile.Load(KeyBindingsFile.DefaultPath(), engine.LoggerFactory.CreateLogger("DesktopControls")),
            Files = new DesktopTextFileSaver(),
            Runs = new DesktopRunStore(dataFolder, engine.LoggerFactory.CreateLogger("Runs")),
            Outbox = new DesktopRunOutbox(Path.Combine(dataFolder, DesktopRunOutbox.FolderName)),
        };
    }

    /// <summary>Plate pictures live beside the player's preferences; a store in memory has no such folder (null).</summary>
    public static DesktopPlateFolder? PlatesBeside(GameEngine engine) =>
        engine.Preferences is FilePreferenceStore file
            ? new DesktopPlateFolder(Path.GetDirectoryName(file.FilePath)!, engine.LoggerFactory.CreateLogger("Plates"))
            : null;
}
