/*
 * Stands in for ads and the store: requests are written to one list, and nothing completes by
 * itself. A test finishes an ad or purchase by calling RaiseAd, Complete or Fail, which pass the
 * result to whoever is subscribed.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Records every call; ads and purchases end only when a test raises their events.</summary>
public sealed class RecordingMobileServices : IMobileServices
{
    public List<string> Calls { get; } = new();
    public int InitializeCalls { get; private set; }
    public bool IsInitialized { get; set; }
    public bool IsPurchasingInitialized { get; set; }

    public void Initialize()
    {
        InitializeCalls++;
        // Both flags turn true within the call, so there is no in-between state unless a test sets
        // one.
        IsInitialized = IsPurchasingInitialized = true;
    }

    public void ShowBanner(BannerPosition position) => Calls.Add($"banner:{position}");
    public void HideBanner() => Calls.Add("hide-banner");
    public void ShowInterstitial() => Calls.Add("interstitial");
    /// <summary>
    /// A missing placement is logged as "rewarded:default", so it can be told from a named one.
    /// </summary>
    public void ShowRewarded(string? placement = null) => Calls.Add($"rewarded:{placement ?? "default"}");
    public void PurchaseProduct(string productName) => Calls.Add($"purchase:{productName}");

    public event Action<AdEvent>? AdEvent;
    public event Action<StoreProduct>? PurchaseCompleted;
    public event Action<PurchaseFailure>? PurchaseFailed;

    /// <summary>
    /// True while either purchase event has a handler, so false proves that both were released; ad
    /// listeners are not counted.
    /// </summary>
    public bool HasPurchaseListeners => PurchaseCompleted != null || PurchaseFailed != null;
    public void RaiseAd(AdEvent e) => AdEvent?.Invoke(e);
    public void Complete(string product) => PurchaseCompleted?.Invoke(new StoreProduct(product));
    public void Fail(string product, string reason = "test") => PurchaseFailed?.Invoke(new PurchaseFailure(new StoreProduct(product), reason));
}
