using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The AdGem offer wall. The SDK is launched with the offer wall on and its videos off, without a
/// player after a failed sign-in and with the backend user ID after a successful one; it loads the
/// wall by itself. An opening before the wall is ready asks the player to wait and tap again.
/// </summary>
public class AdgemManager : Singleton<AdgemManager>, IOfferWallSetup
{
    public const string LoadingText = "Loading AdGem Offerwall";

    public int androidAppKey;
    public int iosAppKey;
    public int appKey;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (androidAppKey == 0) androidAppKey = Engine.Services.TryGet<EarningOptions>()?.AdGemAppId ?? 0;
        if (iosAppKey == 0) iosAppKey = androidAppKey;
    }

    public void SetAppKey() => appKey = androidAppKey;

    /// <summary>Launches the SDK without a player.</summary>
    public void SimpleInit()
    {
        appKey = androidAppKey;
        Launch();
    }

    /// <summary>Launches the SDK for the signed-in player; does nothing while nobody is signed in.</summary>
    public void InitAdGem()
    {
        if (!SignInGate.Passes) return;
        appKey = androidAppKey;
        var userId = SignInGate.ProfileUserId;
        Log.LogWarning("Initialize AdGem After Login");
        Log.LogWarning("User ID: {UserId}", userId);
        var sdk = Sdk;
        if (sdk == null) return;
        sdk.PlayerId = userId;
        Launch();
        sdk.PlayerId = userId;
        sdk.LoadOfferWallBeforeShowing = true;
        sdk.VerboseLogging = true;
    }

    public void ShowOfferWall()
    {
        var sdk = Sdk;
        if (sdk is { IsOfferWallReady: true })
        {
            sdk.PlayerId = SignInGate.ProfileUserId;
            sdk.ShowOfferWall();
        }
        else SignInGate.Alert(LoadingText);
    }

    void IOfferWallSetup.InitForUser(string userId) => InitAdGem();
    void IOfferWallSetup.InitWithoutUser() => SimpleInit();

    void Launch() => Sdk?.Launch(new AdGemLaunchOptions(appKey, InterstitialVideos: false, RewardedVideos: false, OfferWall: true));

    IAdGemSdk? Sdk
    {
        get
        {
            var sdk = Engine.Services.TryGet<IAdGemSdk>();
            if (sdk == null) Log.LogWarning("No AdGem SDK is bound; the AdGem offer wall is not available");
            return sdk;
        }
    }
}
