namespace ParkingGame.Platform;

/// <summary>A banner size of the ironSource SDK, in density-independent pixels.</summary>
public readonly record struct IronSourceBannerSize(int Width, int Height);
