namespace ParkingGame.Platform.Desktop;

/// <summary>
/// How long the desktop's test ads run and how they are paced. A rewarded ad pays out after
/// <paramref name="RewardSeconds"/>, an interstitial closes itself after <paramref name="InterstitialSeconds"/>.
/// As an ad network caps them, an interstitial is ready at most once per <paramref name="InterstitialInterval"/>
/// seconds of play (counted from the start too) and, with <paramref name="InterstitialsAtSceneChangesOnly"/>,
/// only at a break between screens: when the frame that asked for it also asks for a scene load
/// (the garage's Drive), not for a tap that stays on its screen (a paint colour, a settings choice).
/// </summary>
public sealed record DesktopAdTimings(
    float RewardSeconds = 5,
    float InterstitialSeconds = 6,
    float InterstitialInterval = 180,
    bool InterstitialsAtSceneChangesOnly = true);
