namespace ParkingGame.Platform;

/// <summary>The ironSource SDK: initialised with the app key, its offer wall, ads and the application's pause state.</summary>
public interface IIronSourceSdk
{
    /// <summary>Whether <see cref="Init"/> has run in this process.</summary>
    bool IsInitialized { get; }
    void SetClientSideCallbacks(bool on);
    /// <summary>The device's advertiser ID (empty where there is none).</summary>
    string GetAdvertiserId();
    void ValidateIntegration();
    void SetUserId(string userId);
    void SetDynamicUserId(string userId);
    void Init(string appKey);
    void LoadInterstitial();
    void LoadBanner(IronSourceBannerSize size, BannerPosition position);
    bool IsOfferwallAvailable { get; }
    void ShowOfferwall();
    /// <summary>Asks for the player's offer-wall credits (reported through the SDK's own callbacks).</summary>
    void GetOfferwallCredits();
    /// <summary>Raised when the offer wall has opened.</summary>
    event Action? OfferwallOpened;
    /// <summary>Hands over the application's pause state: true when paused.</summary>
    void OnApplicationPause(bool paused);
}
