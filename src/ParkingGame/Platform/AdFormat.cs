namespace ParkingGame.Platform;

/// <summary>The kinds of ad the mobile-services SDK shows.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded }
