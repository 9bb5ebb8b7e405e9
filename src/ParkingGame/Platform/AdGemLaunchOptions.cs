namespace ParkingGame.Platform;

/// <summary>What the AdGem SDK is launched with: the app ID and which of its ad kinds are on.</summary>
public sealed record AdGemLaunchOptions(int AppId, bool InterstitialVideos, bool RewardedVideos, bool OfferWall);
