using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Fakes;

public sealed class RecordingToasts : IToastService
{
    public List<string> Shown { get; } = new();
    public void ShowShort(string text) => Shown.Add(text);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!WebAddress.IsWebAddress(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class RecordingApplicationControl : IApplicationControl
{
    public int QuitCalls { get; private set; }
    public int RestartCalls { get; private set; }
    public void Quit() => QuitCalls++;
    public void Restart() => RestartCalls++;
}

/// <summary>
/// A game engine for tests with recording fakes for every platform service, bound through the
/// same record the app binds. Files stay real (plate pictures beside a preferences file, saved
/// routes), in the folders the test gives.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(IPreferenceStore? prefs = null, bool developerMode = false, string? contentRoot = null)
    {
        Engine = TestEngines.Create(out var log, prefs, contentRoot);
        Log = log;
        Platform = new GamePlatform
        {
            Toasts = Toasts,
            Browser = Urls,
            Application = App,
            Http = Http,
            Google = Google,
            Facebook = Facebook,
            Push = Push,
            Links = Links,
            Bridge = Bridge,
            MobileServices = Ads,
            Tapjoy = Tapjoy,
            TapjoyNotifications = TapjoyNotifications,
            AdGem = AdGem,
            IronSource = IronSource,
            OfferToro = OfferToro,
            Plates = DesktopGamePlatform.PlatesBeside(Engine),
            Keys = KeyBindings.Defaults,
            Files = new DesktopTextFileSaver(),
            Runs = Runs,
            Outbox = RunOutbox,
        };
        GameSetup.Configure(Engine, Platform);
        GameSettings.Apply(Engine, developerMode);
    }

    public GameEngine Engine { get; }
    public RecordingLoggerProvider Log { get; }
    /// <summary>What is bound now.</summary>
    public GamePlatform Platform { get; private set; }
    public RecordingToasts Toasts { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingApplicationControl App { get; } = new();
    public OfflineHttpTransport Http { get; } = new();
    public MemoryRunOutbox RunOutbox { get; } = new();
    public RecordingGoogleSignIn Google { get; } = new();
    public RecordingFacebookLogin Facebook { get; } = new();
    public RecordingPushMessaging Push { get; } = new();
    public RecordingDynamicLinks Links { get; } = new();
    /// <summary>The desktop's own answer: there is no phone platform.</summary>
    public AbsentPlatformBridge Bridge { get; } = new();
    public RecordingMobileServices Ads { get; } = new();
    public RecordingTapjoySdk Tapjoy { get; } = new();
    public RecordingTapjoyNotifications TapjoyNotifications { get; } = new();
    public RecordingAdGemSdk AdGem { get; } = new();
    public RecordingIronSourceSdk IronSource { get; } = new();
    public RecordingOfferWallBridge OfferToro { get; } = new();
    public MemoryRunStore Runs { get; } = new();
    public IPreferenceStore Prefs => Engine.Preferences;

    /// <summary>Binds the platform anew with some of its services changed (a desktop layer in place of a fake, say).</summary>
    public void Use(Func<GamePlatform, GamePlatform> change)
    {
        Platform = change(Platform);
        Platform.BindTo(Engine.Services);
    }

    public void Dispose() => Engine.Dispose();
}
