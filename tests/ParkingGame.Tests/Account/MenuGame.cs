using Microsoft.Extensions.Logging;
using ParkingGame.Backend.Hosting;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Testing;
using ParkingGame.Tests.Earning;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>
/// One run of the game's own opening scene ("menu") wired as the app wires it: the desktop
/// sign-in layers, push channel, test store and stand-in offer walls, all against the account
/// service the game embeds, on loopback. The data folder (preferences, sign-in file, the
/// service's database) outlives a run, as it outlives the self-restart; only the browser is a
/// stand-in, a player who approves every sign-in. Restart and quit are recorded, not carried out.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public const string ScramblerKey = "MenuAcc0unt1";
    /// <summary>The account area inside the menu's screen.</summary>
    public const string Area = "Canvas/Screen/Account/";

    /// <summary>Starts the service as the game does for a data folder (its database in "account" inside it).</summary>
    public static Task<EmbeddedAccountService> StartServiceAsync(string dataFolder, int latestVersion = 27, bool forceUpdate = false) =>
        EmbeddedAccountService.StartAsync(new EmbeddedAccountOptions
        {
            DataDirectory = Path.Combine(dataFolder, "account"),
            ScramblerKey = ScramblerKey,
            LatestVersion = latestVersion,
            ForceUpdate = forceUpdate,
            Country = "DE",
            Settings = new Dictionary<string, string?> { ["Identity:Development:DevicePollSeconds"] = "1" },
        });

    public MenuGame(string dataFolder, EmbeddedAccountService service, IUrlOpener browser, Action<AccountOptions>? configure = null)
    {
        Service = service;
        Prefs = new FilePreferenceStore(Path.Combine(dataFolder, FilePreferenceStore.FileName));
        Harness = new GameHarness(Prefs);
        var services = Engine.Services;
        services.Set(new OfferWallStandInOptions
        {
            AccountServiceUrl = service.BaseUrl,
            Secrets = service.OfferWallSecrets,
            Retries = new RetryBackoff(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), 3),
            TryTimeout = TimeSpan.FromSeconds(5),
        });
        // As the app binds the embedded service: no address set, the one it listens on handed over.
        var options = new AccountOptions
        {
            EncryptionKey = ScramblerKey,
            BackendTimeoutSeconds = 10,
            InteractiveSignInTimeoutSeconds = 60,
            PendingBackend = Task.FromResult<string?>(service.BaseUrl),
        };
        configure?.Invoke(options);
        services.Set(options);
        // The game as the desktop runs it, with the test's browser.
        var account = AccountPlatform.Create(Engine, options, dataFolder, [], null, browser);
        var earning = EarningPlatform.Create(Engine);
        Store = earning.MobileServices;
        Harness.Use(p => p.WithDesktopEarning(earning) with
        {
            Browser = browser,
            Http = account.Http,
            Google = account.Google,
            Facebook = account.Facebook,
            Push = account.Push,
            Links = account.Links,
            Bridge = account.Bridge,
        });
        Engine.LoadSceneNow("menu");
    }

    public EmbeddedAccountService Service { get; }
    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public FilePreferenceStore Prefs { get; }
    public DesktopMobileServices Store { get; }
    public RecordingLoggerProvider Log => Harness.Log;
    public List<string> Toasts => Harness.Toasts.Shown;

    public bool SignedIn => UserAuthenticator.Instance.userAuthenticated?.BoolVar == true;
    public bool LoginButtonsShown => Shown(Area + "FacebookLogin") && Shown(Area + "GoogleLogin") && !Shown(Area + "Logout") && !Shown(Area + "Profile");
    public bool AccountButtonsShown => Shown(Area + "Logout") && Shown(Area + "Profile") && !Shown(Area + "FacebookLogin") && !Shown(Area + "GoogleLogin");
    public bool Loading => Shown("Canvas/Loader") || Shown("Canvas/Blocker");
    public string Coins => Text("Canvas/Profile/Coins");
    public string Id => Text("Canvas/Profile/Id");

    /// <summary>The version check has been answered and the sign-in it hands over to has ended.</summary>
    public bool StartUpOver => Log.Contains("App Version: ") && !Loading && Engine.Time.FrameCount > 2;

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Engine.ActiveScene.Roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed)
            ?? throw new InvalidOperationException($"no root {parts[0]} in {Engine.ActiveSceneName}");
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException($"no object at {path}");
    }

    public bool Shown(string path) => Find(path).ActiveInHierarchy;
    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    /// <summary>The player clicks a button on screen (it must be shown and not under the input blocker). No frame runs.</summary>
    public void Click(string path)
    {
        var button = Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"{path} is no button");
        Assert.True(button.IsInteractable && button.SceneObject.ActiveInHierarchy && UiCanvas.IsShown(button), $"{path} is not on screen");
        Assert.False(UnderBlocker(button), $"{path} is under the input blocker");
        button.Click();
    }

    /// <summary>The loader's blocker is up and drawn over the button (the dialogs drawn above it still take presses).</summary>
    bool UnderBlocker(Button button)
    {
        var blocker = Find("Canvas/Blocker").GetComponent<Panel>()!;
        if (!blocker.SceneObject.ActiveInHierarchy) return false;
        var order = Engine.Ui.Elements.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == button) return true;
            if (order[i] == blocker) return false;
        }
        return false;
    }

    /// <summary>Clicks a button of an overlay drawn by a desktop layer (offer wall, store).</summary>
    public static void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.IsInteractable && button.SceneObject.ActiveInHierarchy && UiCanvas.IsShown(button), $"{button.SceneObject.Path} is not on screen");
        button.Click();
    }

    /// <summary>Runs frames, with real time passing for the answers, until the condition holds; false if it never did.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 30) => Engine.RunUntil(condition, seconds);

    public void Frames(int n) => Engine.RunFrames(n);

    public void Dispose()
    {
        Prefs.Flush();
        Harness.Dispose();
    }
}
