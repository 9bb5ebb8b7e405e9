using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The main screen's earning buttons: the four offer walls, for a signed-in player only, and the
/// mobile-services ads, for everyone. Holds no state; each call reads the sign-in state of the moment.
/// </summary>
public class AdsManager : Singleton<AdsManager>
{
    public void OpenTapjoyOfferwall()
    {
        if (Gate()) TapJoyManager.Instance.OpenOfferWall();
    }

    public void OpenAdgemOfferwall()
    {
        if (Gate()) AdgemManager.Instance.ShowOfferWall();
    }

    public void OpenOffertororwall()
    {
        if (Gate()) OffertoroManager.Instance.ShowOfferWall();
    }

    /// <summary>The ironSource wall opens like its sisters once the player is signed in.</summary>
    public void OpenIronsourceOfferwall()
    {
        if (Gate()) IronSourceManager.Instance.ShowOfferWall();
    }

    public void ShowInterstitialAd() => Ads?.ShowInterstitial();

    /// <summary>Nothing is granted for watching it.</summary>
    public void ShowRewardedVideo() => Ads?.ShowRewarded();

    public void ShowIronsourceBanner()
    {
        Log.LogInformation("Show Ironsource Banner Ad");
        Ads?.ShowBanner(BannerPosition.Top);
    }

    public void HideBannerAd()
    {
        Log.LogInformation("Hide Ironsource Banner Ad");
        Ads?.HideBanner();
    }

    IMobileServices? Ads => Engine.Services.TryGet<IMobileServices>();

    /// <summary>The sign-in gate: passes, or tells the player to log in and touches no adapter.</summary>
    static bool Gate()
    {
        if (SignInGate.Passes) return true;
        SignInGate.Alert(SignInGate.LoginFirstText);
        return false;
    }
}
