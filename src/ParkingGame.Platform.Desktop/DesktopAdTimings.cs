namespace ParkingGame.Platform.Desktop;

/// <summary>How long the desktop's test ads run: a rewarded ad pays out after <paramref name="RewardSeconds"/>, an interstitial closes itself after <paramref name="InterstitialSeconds"/>.</summary>
public sealed record DesktopAdTimings(float RewardSeconds = 5, float InterstitialSeconds = 6);
