namespace ParkingGame.Platform;

/// <summary>Where a banner ad sits on the screen.</summary>
public enum BannerPosition { Top, Bottom }
