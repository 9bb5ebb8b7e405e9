using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// A main screen with the earning managers and the buttons bound to them as a scene design binds
/// them. With <c>fakes</c> the SDKs, the bridge and the mobile services are recording fakes; without,
/// the desktop layers run (their postbacks go where <c>standIns</c> says).
/// </summary>
public sealed class EarningRig : IDisposable
{
    /// <summary>
    /// Written into the scene without quotes, as a number; the other IDs and keys are written as
    /// strings.
    /// </summary>
    public const string AdGemAppId = "31337";
    public const string IronSourceKey = "a1b2c3d4";
    public const string OfferToroAppId = "12345";
    public const string OfferToroKey = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Holds the scene files the harness reads, so it has to outlive the harness.
    /// </summary>
    readonly TempFolder content = new();

    public static readonly string[] WallButtons = ["Tapjoy", "AdGem", "OfferToro", "IronSource"];

    public EarningRig(bool fakes = true, ParkingGame.Platform.Desktop.OfferWalls.OfferWallStandInOptions? standIns = null, string scene = "main")
    {
        content.Write("scenes/main.json", $$"""
        { "objects": [
          { "name": "Earning", "components": [
            { "type": "MobileServicesInitializer" },
            { "type": "AdsManager" },
            { "type": "TapJoyManager" },
            { "type": "AdgemManager", "androidAppKey": {{AdGemAppId}} },
            { "type": "IronSourceManager", "androidAppKey": "{{IronSourceKey}}" },
            { "type": "OffertoroManager", "OW_APP_ID": "{{OfferToroAppId}}", "OW_SECRET_KEY": "{{OfferToroKey}}" },
            { "type": "ShopIAPController" } ] },
          { "name": "Canvas", "components": [ { "type": "Panel", "rect": { "anchor": "stretch", "size": [0, 0] }, "color": "#00000000" } ], "children": [
            {{Button("Tapjoy", "AdsManager", "OpenTapjoyOfferwall", 0)}},
            {{Button("AdGem", "AdsManager", "OpenAdgemOfferwall", 1)}},
            {{Button("OfferToro", "AdsManager", "OpenOffertororwall", 2)}},
            {{Button("IronSource", "AdsManager", "OpenIronsourceOfferwall", 3)}},
            {{Button("Interstitial", "AdsManager", "ShowInterstitialAd", 4)}},
            {{Button("Rewarded", "AdsManager", "ShowRewardedVideo", 5)}},
            {{Button("Banner", "AdsManager", "ShowIronsourceBanner", 6)}},
            {{Button("HideBanner", "AdsManager", "HideBannerAd", 7)}},
            {{Button("BuyA", "ShopIAPController", "PurchaseProduct", 8, "Item A")}},
            {{Button("BuyB", "ShopIAPController", "PurchaseProduct", 9, "Item B")}},
            {{Button("BuyC", "ShopIAPController", "PurchaseProduct", 10, "Item C")}},
            {{Button("BuyOther", "ShopIAPController", "PurchaseProduct", 11, "Item D")}} ] } ] }
        """);
        content.Write("scenes/other.json", """{ "objects": [] }""");
        H = new GameHarness(contentRoot: content.Path);
        if (fakes) H.Use(p => p with { Tapjoy = Tapjoy, AdGem = AdGem, IronSource = IronSource, OfferToro = Bridge });
        else
        {
            // The desktop layers, bound the way the game binds them.
            var desktop = ParkingGame.Platform.Desktop.EarningPlatform.Create(H.Engine, standIns,
                adTimings: new ParkingGame.Platform.Desktop.DesktopAdTimings(RewardSeconds: 1, InterstitialSeconds: 2, InterstitialInterval: 0, InterstitialsAtSceneChangesOnly: false));
            H.Use(p => p.WithDesktopEarning(desktop));
        }
        H.Engine.LoadSceneNow(scene);
    }

    /// <summary>
    /// Rows are 50 apart from offset 30, so row 0 sits at 30 and row 3 at 180, and buttons 40 high
    /// do not overlap. Without an argument the "arg" entry is left out altogether.
    /// </summary>
    static string Button(string name, string component, string call, int row, string? arg = null) =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "Button", "rect": { "anchor": "top-left", "size": [200, 40], "offset": [110, {{30 + row * 50}}] },
          "onClick": [ { "target": "#/Earning", "component": "{{component}}", "call": "{{call}}"{{(arg == null ? "" : $", \"arg\": \"{arg}\"")}} } ] } ] }
        """;

    public GameHarness H { get; }
    public GameEngine Engine => H.Engine;
    /// <summary>
    /// Property initialisers run before the constructor body, so the recorders exist when they are
    /// registered. In a rig without fakes they are never registered and stay empty.
    /// </summary>
    public RecordingTapjoySdk Tapjoy { get; } = new();
    public RecordingAdGemSdk AdGem { get; } = new();
    public RecordingIronSourceSdk IronSource { get; } = new();
    public RecordingOfferWallBridge Bridge { get; } = new();
    public RecordingMobileServices Ads => H.Ads;
    public List<string> Toasts => H.Toasts.Shown;

    /// <summary>
    /// Finds active components only; a manager on an inactive object comes back as null despite the
    /// return type.
    /// </summary>
    public T Manager<T>() where T : Component => Engine.FindActive<T>()!;

    /// <summary>
    /// Clicks the button directly with no pointer involved, so a button covered by an ad or a
    /// dialog still responds. It needs exactly one Canvas root in the active scene and throws
    /// otherwise.
    /// </summary>
    public void Press(string button) =>
        Engine.ActiveScene.Roots.Single(r => r.Name == "Canvas").Find(button)!.GetComponent<Button>()!.Click();

    /// <summary>What the sign-in leaves behind for a signed-in player: the flag up, the profile's ID and the class-wide ID.</summary>
    public void SignIn(string userId)
    {
        var auth = UserAuthenticator.Instance;
        auth.userData!.id = userId;
        UserAuthenticator.userID = userId;
        auth.userAuthenticated!.boolVar = true;
    }

    /// <summary>
    /// Lowers just the flag; the profile's ID and the class-wide ID keep their last values.
    /// </summary>
    public void SignOut() => UserAuthenticator.Instance.userAuthenticated!.boolVar = false;

    public void Frames(int n = 1) => Engine.RunFrames(n);

    /// <summary>
    /// Works only in a rig without fakes, as the casts fail on the recorders. Any name not listed
    /// gives the OfferToro wall.
    /// </summary>
    public OfferWallStandIn WallOf(string network) => network switch
    {
        "tapjoy" => ((DesktopTapjoySdk)Engine.Services.Get<ITapjoySdk>()).Wall,
        "adgem" => ((DesktopAdGemSdk)Engine.Services.Get<IAdGemSdk>()).Wall,
        "ironsource" => ((DesktopIronSourceSdk)Engine.Services.Get<IIronSourceSdk>()).Wall,
        _ => ((DesktopOfferToroBridge)Engine.Services.Get<IOfferWallBridge>()).Wall,
    };

    /// <summary>Signs in as the account client does (the flag, the IDs, the hand-off to the walls), then taps the network's button until its wall is up.</summary>
    public OfferWallView OpenWall(string network, string button, string userId = "42")
    {
        SignIn(userId);
        foreach (var wall in Engine.FindAllActive<ParkingGame.Engine.Behaviour>().OfType<IOfferWallSetup>()) wall.InitForUser(userId);
        var view = WallOf(network).View;
        // A wall that is still loading may only ask to wait, so up to five taps are made with
        // three frames between them; the loop ends as soon as the view opens, so an open wall is
        // not tapped again.
        for (int tap = 0; tap < 5 && !view.IsOpen; tap++)
        {
            Press(button);
            Frames(3);
        }
        Assert.True(view.IsOpen, $"the {network} wall did not open");
        return view;
    }


    /// <summary>Runs frames until the task is done (work posted back to the main loop needs frames), at most a bounded while.</summary>
    public T RunUntil<T>(Task<T> task, double seconds = 20)
    {
        // Checked before Result is read, because waiting there on an unfinished task would block
        // the very thread whose frames it needs. A failed task throws its error from Result,
        // wrapped in an AggregateException.
        Assert.True(Engine.RunUntil(() => task.IsCompleted, seconds), "the operation did not end");
        return task.Result;
    }

    public void Dispose()
    {
        // The harness goes first, while the content folder it was started on still exists.
        H.Dispose();
        content.Dispose();
    }
}
