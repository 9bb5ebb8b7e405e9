namespace ParkingGame.Platform;

/// <summary>
/// The mobile-services SDK: its start-up, its banner, interstitial and rewarded ads, and in-app
/// purchasing. Every call returns at once; nothing waits for an ad to be shown or closed or for a
/// purchase to end. Events are raised on the main loop.
/// </summary>
public interface IMobileServices
{
    /// <summary>Whether <see cref="Initialize"/> has run in this process.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the advertising and purchasing services; a second call does nothing.</summary>
    void Initialize();

    void ShowBanner(BannerPosition position);
    void HideBanner();
    void ShowInterstitial();
    /// <summary>Shows a rewarded ad in a placement (null: the default one).</summary>
    void ShowRewarded(string? placement = null);

    /// <summary>Loads, showings, failures, closings and rewards of every ad.</summary>
    event Action<AdEvent>? AdEvent;

    /// <summary>Whether in-app purchasing is ready to take purchases.</summary>
    bool IsPurchasingInitialized { get; }

    /// <summary>Starts the purchase of a catalogue product; the result comes as one of the two events.</summary>
    void PurchaseProduct(string productName);

    event Action<StoreProduct>? PurchaseCompleted;
    event Action<PurchaseFailure>? PurchaseFailed;
}
