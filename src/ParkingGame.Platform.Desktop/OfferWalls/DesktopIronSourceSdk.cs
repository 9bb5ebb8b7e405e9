using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// The ironSource stand-in: once initialised its offer wall is available a moment later; showing
/// it opens the in-game wall for the user ID set last and reports the opening. Its interstitial
/// and banner are loaded and never shown, as the game never shows them.
/// </summary>
public sealed class DesktopIronSourceSdk(GameEngine engine, OfferWallStandIn wall, ILogger log) : IIronSourceSdk
{
    public OfferWallStandIn Wall => wall;
    public bool IsInitialized { get; private set; }
    public int InitCount { get; private set; }
    public string UserId { get; private set; } = "";
    public string DynamicUserId { get; private set; } = "";
    public bool ClientSideCallbacks { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsOfferwallAvailable { get; private set; }

    public event Action? OfferwallOpened;

    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;
    public string GetAdvertiserId() => "";
    public void ValidateIntegration() => log.LogInformation("ironSource stand-in: integration checked (the wall posts to the account service)");
    public void SetUserId(string userId) => UserId = userId ?? "";
    public void SetDynamicUserId(string userId) => DynamicUserId = userId ?? "";

    public void Init(string appKey)
    {
        InitCount++;
        if (IsInitialized) return;
        IsInitialized = true;
        engine.MainLoop.Post(() => IsOfferwallAvailable = true);
    }

    public void LoadInterstitial() { }
    public void LoadBanner(IronSourceBannerSize size, BannerPosition position) { }

    public void ShowOfferwall()
    {
        if (!IsOfferwallAvailable || wall.View.IsOpen) return;
        wall.Show(UserId);
        OfferwallOpened?.Invoke();
    }

    public void GetOfferwallCredits() => log.LogInformation("ironSource stand-in: credits are kept by the account service");

    public void OnApplicationPause(bool paused) => IsPaused = paused;
}
