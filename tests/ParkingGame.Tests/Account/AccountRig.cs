/*
 * Builds a game around a small account scene so that tests can sign in, open the profile and
 * refresh coins as a player would, then read what the screen shows. The constructor prepares
 * content, options and platform but loads no scene; Start does that, and members that look into
 * the scene need it to have run. Click triggers a bound UIManager operation, PumpUntil runs frames
 * until its answer arrives, and the properties read the live scene or the recording fakes. Dispose
 * leaves the data folder in place, so a second rig on the same folder can play a restart.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>
/// One run of the game with the account layer: a menu scene with the managers and the account
/// area (buttons bound to the screen's operations), the preferences and the sign-in file in a
/// data folder, the real HTTP transport against a service on loopback, or the given transport (to
/// a service in the test's process). The providers are fakes unless the desktop layers are asked for.
/// </summary>
public sealed class AccountRig : IDisposable
{
    public const string SceneName = "account";

    /// <summary>
    /// Owned by the rig and deleted in Dispose, unlike the data folder, which belongs to the
    /// caller.
    /// </summary>
    readonly TempFolder content = new();

    /// <summary>
    /// The order of steps matters: the harness supplies the engine, the options must be final
    /// before the platform is created from them, and the platform must be in place before Start
    /// loads the scene. Arguments left null fall back to the harness's browser, no links, no inbox
    /// and the desktop HTTP transport.
    /// </summary>
    public AccountRig(string backendUrl, string dataFolder, bool desktopProviders = false, IUrlOpener? browser = null,
        Action<AccountOptions>? configure = null, IEnumerable<string>? links = null, Func<MainLoopQueue, ICommandLineInbox>? inbox = null, IHttpTransport? transport = null)
    {
        content.Write($"scenes/{SceneName}.json", SceneJson);
        DataFolder = dataFolder;
        Prefs = new FilePreferenceStore(Path.Combine(dataFolder, FilePreferenceStore.FileName));
        Harness = new GameHarness(Prefs, contentRoot: content.Path);
        // SceneJson names components by type, so this assembly's component types have to be
        // registered before the scene is loaded.
        Engine.Types.AddAssembly(typeof(AccountRig).Assembly);
        // The 10-second backend timeout fits inside PumpUntil's default 30 seconds, so a test can
        // wait for a request to time out. The 60-second interactive sign-in does not: a test
        // waiting for that to lapse must pass a longer wait or shorten it through configure.
        Options = new AccountOptions
        {
            BackendBaseUrl = backendUrl,
            EncryptionKey = ContractService.Key,
            BackendTimeoutSeconds = 10,
            InteractiveSignInTimeoutSeconds = 60,
        };
        // Runs after the defaults, so a test can override any of them, and before the options are
        // registered and handed to the platform.
        configure?.Invoke(Options);
        Engine.Services.Set(Options);
        // The inbox comes as a factory because it needs the engine's main loop, which does not
        // exist until the harness has been built.
        Inbox = inbox?.Invoke(Engine.MainLoop);
        var desktop = AccountPlatform.Create(Engine, Options, dataFolder, links ?? [], Inbox, browser ?? Harness.Urls);
        // Links and Bridge come from the desktop platform in both modes; desktopProviders switches
        // just Google and Facebook. The recording fakes are ready here because property
        // initialisers run before the constructor body.
        Harness.Use(p => p with
        {
            Browser = browser ?? p.Browser,
            Http = transport ?? desktop.Http,
            Links = desktop.Links,
            Bridge = desktop.Bridge,
            Google = desktopProviders ? desktop.Google : Google,
            Facebook = desktopProviders ? desktop.Facebook : Facebook,
            Push = Push,
            TapjoyNotifications = Tapjoy,
        });
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public FilePreferenceStore Prefs { get; }
    public string DataFolder { get; }
    public AccountOptions Options { get; }
    public RecordingFacebookLogin Facebook { get; } = new();
    public RecordingGoogleSignIn Google { get; } = new();
    public RecordingTapjoyNotifications Tapjoy { get; } = new();
    public RecordingPushMessaging Push { get; } = new();
    public ICommandLineInbox? Inbox { get; }
    public RecordingLoggerProvider Log => Harness.Log;
    public List<string> Alerts => Harness.Toasts.Shown;

    /// <summary>
    /// This and the next two read static Instance properties at each use, and the components behind
    /// them come from SceneJson, so use them after Start.
    /// </summary>
    public UserAuthenticator Auth => UserAuthenticator.Instance;
    public ClientManager Client => ClientManager.Instance;
    public UIManager Screen => UIManager.Instance;
    /// <summary>
    /// Comparing with true makes a missing userAuthenticated count as signed out.
    /// </summary>
    public bool SignedIn => Auth.userAuthenticated?.BoolVar == true;
    /// <summary>
    /// Reads the object's own active flag, not its parents'. The loader is active in SceneJson, so
    /// this holds from loading until the game hides it.
    /// </summary>
    public bool LoaderShown => Find("Canvas/Loader").ActiveSelf;
    /// <summary>
    /// Needs both buttons, so a false result does not imply that AccountButtonsShown is true: with
    /// one button of a pair hidden, both properties can be false.
    /// </summary>
    public bool LoginButtonsShown => Find("Canvas/FacebookLogin").ActiveSelf && Find("Canvas/GoogleLogin").ActiveSelf;
    public bool AccountButtonsShown => Find("Canvas/Logout").ActiveSelf && Find("Canvas/Profile").ActiveSelf;
    /// <summary>
    /// The label's text as displayed, not the stored balance; it starts as "0" in SceneJson
    /// although the designed user has 7 coins.
    /// </summary>
    public string Coins => Screen.coinText!.Text;
    public string Id => Screen.idText!.Text;
    public RecordingOfferWall Walls => Find("Walls").GetComponent<RecordingOfferWall>()!;

    /// <summary>
    /// Splits at the first slash: "Canvas/Update/Close" gives the root "Canvas" and the rest
    /// "Update/Close", while "Walls" has no slash and gives the root itself. Inactive objects are
    /// found too, which the button checks depend on. A missing root or child throws instead of
    /// returning null, so a mistyped path fails at once.
    /// </summary>
    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = Engine.ActiveScene.Roots.First(o => o.Name == rootName);
        return slash < 0 ? root : root.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException("no " + path);
    }

    /// <summary>The player presses a button of the account area.</summary>
    public void Click(string name) => Find("Canvas/" + name).GetComponent<Button>()!.Click();

    /// <summary>
    /// Separate from the constructor so that a test can prepare preferences or fakes before the
    /// scene's components begin.
    /// </summary>
    public void Start() => Engine.LoadSceneNow(SceneName);

    /// <summary>Runs frames (with real time passing for the answers) until the condition holds; false if it never did.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 30) => Engine.RunUntil(condition, seconds);

    /// <summary>
    /// Counts frames without watching the clock; to wait for an answer from another thread, use
    /// PumpUntil.
    /// </summary>
    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Start-up ran to its end: the version check and the automatic sign-in are over.</summary>
    public bool StartUpOver => !LoaderShown && Engine.Time.FrameCount > 1;

    /// <summary>
    /// Preferences are flushed first so that a later rig on the same data folder can read them; the
    /// content folder goes last, once the engine that reads from it is disposed.
    /// </summary>
    public void Dispose()
    {
        Prefs.Flush();
        Harness.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Values starting with "#/" point to objects by their path in this scene, and onClick names
    /// the UIManager method to call, so Click("Refresh") runs RefreshCoins. Object names are also
    /// used by Find and the properties above, so a rename must be made in all these places. As
    /// designed, the login buttons, loader and blocker are active, while Logout, Profile,
    /// ProfilePanel and Update are not.
    /// </summary>
    public const string SceneJson = """
    { "objects": [
      { "name": "Client", "components": [ { "type": "ClientManager" } ] },
      { "name": "Auth", "components": [ { "type": "UserAuthenticator", "userData": { "id": "design", "currencyBalance": 7 } } ] },
      { "name": "Firebase", "components": [ { "type": "FirebaseController" } ] },
      { "name": "Notifications", "components": [ { "type": "NotificationsManager" } ] },
      { "name": "Walls", "components": [ { "type": "RecordingOfferWall" } ] },
      { "name": "DeviceLogin", "components": [ { "type": "DeviceLoginDialog", "dialog": "#/Canvas/DeviceLogin",
          "codeText": "#/Canvas/DeviceLogin/Code", "addressText": "#/Canvas/DeviceLogin/Address" } ] },
      { "name": "Screen", "components": [ { "type": "UIManager",
          "loaderContainer": "#/Canvas/Loader", "loaderInputDisabler": "#/Canvas/Blocker",
          "updateContainer": "#/Canvas/Update", "updateCloseButton": "#/Canvas/Update/Close",
          "facebookLoginButton": "#/Canvas/FacebookLogin", "googleLoginButton": "#/Canvas/GoogleLogin",
          "logoutButton": "#/Canvas/Logout", "profileButton": "#/Canvas/Profile",
          "profileContanier": "#/Canvas/ProfilePanel",
          "coinText": "#/Canvas/ProfilePanel/Coins", "idText": "#/Canvas/ProfilePanel/Id" } ] },
      { "name": "Canvas", "children": [
        { "name": "FacebookLogin", "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "FacebookLogin" } ] } ] },
        { "name": "GoogleLogin", "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "GoogleLogin" } ] } ] },
        { "name": "Logout", "active": false, "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "LogOut" } ] } ] },
        { "name": "Profile", "active": false, "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "OpenProfile" } ] } ] },
        { "name": "Refresh", "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "RefreshCoins" } ] } ] },
        { "name": "CloseProfile", "components": [ { "type": "Button",
            "onClick": [ { "target": "#/Screen", "component": "UIManager", "call": "CloseProfile" } ] } ] },
        { "name": "ProfilePanel", "active": false, "components": [ { "type": "Panel" } ], "children": [
          { "name": "Coins", "components": [ { "type": "TextLabel", "text": "0" } ] },
          { "name": "Id", "components": [ { "type": "TextLabel", "text": "0" } ] } ] },
        { "name": "Update", "active": false, "components": [ { "type": "Panel" } ], "children": [
          { "name": "Close", "active": false, "components": [ { "type": "Button" } ] } ] },
        { "name": "DeviceLogin", "components": [ { "type": "Panel" } ], "children": [
          { "name": "Code", "components": [ { "type": "TextLabel" } ] },
          { "name": "Address", "components": [ { "type": "TextLabel" } ] } ] },
        { "name": "Blocker", "components": [ { "type": "Panel" } ] },
        { "name": "Loader", "components": [ { "type": "Panel" } ] } ] }
    ] }
    """;
}
