using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// The AdGem stand-in: launched with the offer wall on, the wall is ready a moment later and
/// stays ready; showing it opens the in-game wall for the player ID set at that time.
/// </summary>
public sealed class DesktopAdGemSdk(GameEngine engine, OfferWallStandIn wall) : IAdGemSdk
{
    public OfferWallStandIn Wall => wall;
    public string PlayerId { get; set; } = "";
    public AdGemLaunchOptions? LaunchedWith { get; private set; }
    public bool IsOfferWallReady { get; private set; }
    public bool LoadOfferWallBeforeShowing { get; set; }
    public bool VerboseLogging { get; set; }

    public void Launch(AdGemLaunchOptions options)
    {
        LaunchedWith = options;
        if (options.OfferWall) engine.MainLoop.Post(() => IsOfferWallReady = true);
    }

    public void ShowOfferWall()
    {
        if (!IsOfferWallReady || wall.View.IsOpen) return;
        wall.Show(PlayerId);
    }
}
