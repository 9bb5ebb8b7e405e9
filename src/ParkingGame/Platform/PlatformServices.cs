namespace ParkingGame.Platform;

/// <summary>Short messages over the game (the phone's toast).</summary>
public interface IToastService
{
    void ShowShort(string text);
}

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; anything else is refused and false returned.</summary>
    bool Open(string url);
}

/// <summary>Ending and restarting the game's own process.</summary>
public interface IApplicationControl
{
    void Quit();
    /// <summary>Starts a fresh copy of the game and ends this one.</summary>
    void Restart();
}

public enum BannerPosition { Top, Bottom }

/// <summary>
/// The ads of the mobile-services SDK. Every call returns at once; nothing waits for an ad
/// to be shown or closed.
/// </summary>
public interface IMobileServices
{
    void ShowBanner(BannerPosition position);
    void HideBanner();
    void ShowInterstitial();
    /// <summary>Shows a rewarded ad in a placement (null: the default one).</summary>
    void ShowRewarded(string? placement = null);
}
