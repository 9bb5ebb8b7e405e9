/*
 * Replaces the ironSource SDK with a recorder that keeps set-up, loading and show calls in one
 * ordered list. Showing the offerwall raises no event; a test calls Opened to play that part.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Records the ironSource manager's calls in order; availability is set by the test.</summary>
public sealed class RecordingIronSourceSdk : IIronSourceSdk
{
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; set; }
    public bool IsOfferwallAvailable { get; set; }
    public List<bool> PauseStates { get; } = new();

    public void SetClientSideCallbacks(bool on) => Calls.Add($"client-callbacks:{on}");
    public string GetAdvertiserId() { Calls.Add("advertiser-id"); return ""; }
    public void ValidateIntegration() => Calls.Add("validate");
    public void SetUserId(string userId) => Calls.Add($"user:{userId}");
    public void SetDynamicUserId(string userId) => Calls.Add($"dynamic-user:{userId}");

    public void Init(string appKey)
    {
        // Initialisation counts as finished at once, but offerwall availability stays as the test
        // set it, so "initialised but nothing to show" can be tested.
        IsInitialized = true;
        Calls.Add($"init:{appKey}");
    }

    public void LoadInterstitial() => Calls.Add("load-interstitial");
    public void LoadBanner(IronSourceBannerSize size, BannerPosition position) => Calls.Add($"load-banner:{size.Width}x{size.Height}:{position}");
    public void ShowOfferwall() => Calls.Add("show");
    public void GetOfferwallCredits() => Calls.Add("credits");
    /// <summary>
    /// Kept apart from Calls so that pause changes do not disturb comparisons of the call order.
    /// </summary>
    public void OnApplicationPause(bool paused) => PauseStates.Add(paused);

    public event Action? OfferwallOpened;
    /// <summary>
    /// An event without handlers is null, so this tells whether the manager is currently
    /// subscribed.
    /// </summary>
    public bool HasOpenedListener => OfferwallOpened != null;
    public void Opened() => OfferwallOpened?.Invoke();
}
