using ParkingGame.Platform;

/// <summary>
/// The mobile services of an engine that replays a run: no ad is shown and nothing can be bought,
/// so a replay or a ghost never puts an ad in front of the player. Ads never reach the simulation.
/// </summary>
public sealed class QuietMobileServices : IMobileServices
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void ShowBanner(BannerPosition position) { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
    public void ShowRewarded(string? placement = null) { }

    public event Action<AdEvent>? AdEvent { add { } remove { } }

    public bool IsPurchasingInitialized => false;
    public void PurchaseProduct(string productName) { }

    public event Action<StoreProduct>? PurchaseCompleted { add { } remove { } }
    public event Action<PurchaseFailure>? PurchaseFailed { add { } remove { } }
}
