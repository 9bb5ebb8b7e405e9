namespace ParkingGame.Platform;

/// <summary>The AdGem SDK: launched once with its options, it loads its offer wall by itself.</summary>
public interface IAdGemSdk
{
    /// <summary>The player the offer wall credits; empty for none.</summary>
    string PlayerId { get; set; }
    void Launch(AdGemLaunchOptions options);
    /// <summary>Whether the offer wall has loaded and can be shown.</summary>
    bool IsOfferWallReady { get; }
    void ShowOfferWall();
    /// <summary>Loads the offer wall ahead of its showing.</summary>
    bool LoadOfferWallBeforeShowing { get; set; }
    bool VerboseLogging { get; set; }
}
