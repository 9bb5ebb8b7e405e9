using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform;

/// <summary>
/// The desktop's mobile services: test ads drawn over the game (a banner, and full-screen
/// interstitial and rewarded ads with a close button) and a test store that asks whether a
/// purchase completes, fails or is cancelled and never charges. Every call returns at once;
/// the events follow on the main loop. Interstitials are paced as <see cref="Desktop.DesktopAdTimings"/> says.
/// </summary>
public sealed class DesktopMobileServices : IMobileServices
{
    public const string NotInitialised = "the mobile services are not initialised";
    public const string AdOnScreen = "another ad is on screen";
    public const string NoAdReady = "no ad is ready";
    public const string PurchaseOpen = "another purchase is in progress";
    public const string StoreRefused = "the test store refused the purchase";
    public const string PlayerCancelled = "the player cancelled the purchase";

    readonly GameEngine engine;
    readonly ILogger log;
    readonly Desktop.DesktopAdTimings timings;
    readonly Desktop.DesktopStoreDialog store;
    Desktop.DesktopAdOverlay? overlay;
    // Unscaled time of the last interstitial shown, or of the start.
    float lastInterstitialAt;
    bool interstitialAsked;

    public DesktopMobileServices(GameEngine engine, ILogger logger, Desktop.DesktopAdTimings? timings = null)
    {
        this.engine = engine;
        log = logger;
        this.timings = timings ?? new Desktop.DesktopAdTimings();
        store = new Desktop.DesktopStoreDialog(engine);
    }

    public bool IsInitialized { get; private set; }
    public bool IsPurchasingInitialized => IsInitialized;
    public bool BannerShown => overlay is { BannerVisible: true };
    /// <summary>The overlay the ads are drawn on, once an ad has been asked for.</summary>
    public Desktop.DesktopAdOverlay? Overlay => overlay;
    public Desktop.DesktopStoreDialog Store => store;

    public event Action<AdEvent>? AdEvent;
    public event Action<StoreProduct>? PurchaseCompleted;
    public event Action<PurchaseFailure>? PurchaseFailed;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        lastInterstitialAt = engine.Time.UnscaledTime;
        log.LogInformation("Mobile services started: test ads and a test store that never charges");
    }

    public void ShowBanner(BannerPosition position)
    {
        if (!Ready(AdFormat.Banner)) return;
        EnsureOverlay().ShowBanner(position);
        Raise(new AdEvent(AdFormat.Banner, AdEventKind.Loaded));
        Raise(new AdEvent(AdFormat.Banner, AdEventKind.Shown));
    }

    public void HideBanner()
    {
        if (!BannerShown) return;
        overlay!.HideBanner();
        Raise(new AdEvent(AdFormat.Banner, AdEventKind.Closed));
    }

    public void ShowInterstitial()
    {
        if (!Ready(AdFormat.Interstitial)) return;
        if (engine.Time.UnscaledTime - lastInterstitialAt < timings.InterstitialInterval || interstitialAsked)
        {
            Raise(new AdEvent(AdFormat.Interstitial, AdEventKind.Failed, NoAdReady));
            return;
        }
        if (!timings.InterstitialsAtSceneChangesOnly)
        {
            ShowPacedInterstitial();
            return;
        }
        // Whether this is a break between screens is known once the frame's own steps have run.
        interstitialAsked = true;
        EnsureOverlay().AtEndOfFrame(() =>
        {
            interstitialAsked = false;
            if (engine.PendingSceneLoad != null) ShowPacedInterstitial();
            else Raise(new AdEvent(AdFormat.Interstitial, AdEventKind.Failed, NoAdReady));
        });
    }

    void ShowPacedInterstitial()
    {
        if (ShowFullScreen(AdFormat.Interstitial)) lastInterstitialAt = engine.Time.UnscaledTime;
    }

    public void ShowRewarded(string? placement = null) => ShowFullScreen(AdFormat.Rewarded);

    bool ShowFullScreen(AdFormat format)
    {
        if (!Ready(format)) return false;
        if (overlay?.FullScreenAd != null)
        {
            Raise(new AdEvent(format, AdEventKind.Failed, AdOnScreen));
            return false;
        }
        // Taken now, so a second request in the same frame finds the screen busy.
        EnsureOverlay().ShowFullScreen(format);
        Raise(new AdEvent(format, AdEventKind.Loaded));
        Raise(new AdEvent(format, AdEventKind.Shown));
        return true;
    }

    bool Ready(AdFormat format)
    {
        if (IsInitialized) return true;
        log.LogWarning("A {Format} ad was asked for before the mobile services were initialised", format);
        Raise(new AdEvent(format, AdEventKind.Failed, NotInitialised));
        return false;
    }

    Desktop.DesktopAdOverlay EnsureOverlay()
    {
        if (Desktop.OverlayUi.IsUsable(overlay)) return overlay!;
        var obj = engine.CreateObject("Desktop ads");
        engine.KeepAcrossLoads(obj);
        overlay = obj.AddComponent<Desktop.DesktopAdOverlay>();
        overlay.Bind(timings, f => Raise(new AdEvent(f, AdEventKind.Closed)), () => Raise(new AdEvent(AdFormat.Rewarded, AdEventKind.Rewarded)));
        return overlay;
    }

    public void PurchaseProduct(string productName)
    {
        var product = new StoreProduct(productName ?? "");
        if (!IsPurchasingInitialized)
        {
            PostFailure(new PurchaseFailure(product, NotInitialised));
            return;
        }
        if (store.IsOpen)
        {
            PostFailure(new PurchaseFailure(product, PurchaseOpen));
            return;
        }
        store.Ask(product.Name, choice =>
        {
            if (choice == Desktop.DesktopStoreDialog.Complete) PurchaseCompleted?.Invoke(product);
            else PurchaseFailed?.Invoke(new PurchaseFailure(product, choice == Desktop.DesktopStoreDialog.Fail ? StoreRefused : PlayerCancelled));
        });
    }

    void PostFailure(PurchaseFailure failure) => engine.MainLoop.Post(() => PurchaseFailed?.Invoke(failure));

    void Raise(AdEvent e) => engine.MainLoop.Post(() => AdEvent?.Invoke(e));
}
