namespace ParkingGame.Platform;

/// <summary>What happened to an ad: loaded, on screen, could not be loaded or shown, closed, watched to the end (rewarded ads only).</summary>
public enum AdEventKind { Loaded, Shown, Failed, Closed, Rewarded }
