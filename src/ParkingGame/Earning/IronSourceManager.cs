using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The ironSource offer wall. The SDK is started once per run, after sign-in, with the backend
/// user ID set before it starts; the wall opens for a signed-in player when the SDK reports it
/// available. The application's pause state is handed to the SDK.
/// </summary>
public class IronSourceManager : Singleton<IronSourceManager>, IOfferWallSetup
{
    public const string LoadingText = "Loading Ironsource Offerwall";
    public static readonly IronSourceBannerSize BannerSize = new(320, 50);

    public string androidAppKey = "";
    public string iosAppKey = "";
    public string appKey = "";

    IIronSourceSdk? subscribedTo;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (androidAppKey.Length == 0) androidAppKey = Engine.Services.TryGet<EarningOptions>()?.IronSourceAppKey ?? "";
        if (iosAppKey.Length == 0) iosAppKey = androidAppKey;
    }

    protected override void OnEnabled()
    {
        var sdk = Engine.Services.TryGet<IIronSourceSdk>();
        if (sdk == null) return;
        sdk.OfferwallOpened += OfferwallOpenedEvent;
        subscribedTo = sdk;
    }

    protected override void OnDisabled()
    {
        if (subscribedTo != null) subscribedTo.OfferwallOpened -= OfferwallOpenedEvent;
        subscribedTo = null;
    }

    protected override void OnApplicationPause(bool paused) => Engine.Services.TryGet<IIronSourceSdk>()?.OnApplicationPause(paused);

    public void SetAppKey() => appKey = androidAppKey;

    /// <summary>Starts the SDK with the app key, unless it has been started in this run.</summary>
    public void SimpleInit()
    {
        appKey = androidAppKey;
        var sdk = Sdk;
        if (sdk is { IsInitialized: false }) sdk.Init(appKey);
    }

    /// <summary>Sets the SDK up for the signed-in player and starts it (once per run); does nothing while nobody is signed in.</summary>
    public void InitIronSource()
    {
        if (!SignInGate.Passes) return;
        appKey = androidAppKey;
        var userId = SignInGate.ProfileUserId;
        Log.LogWarning("Re Initialize Ironsource After Login");
        Log.LogWarning("User ID: {UserId}", userId);
        var sdk = Sdk;
        if (sdk == null) return;
        sdk.SetClientSideCallbacks(true);
        _ = sdk.GetAdvertiserId();
        sdk.ValidateIntegration();
        sdk.SetUserId(userId);
        sdk.SetDynamicUserId(userId);
        if (!sdk.IsInitialized)
        {
            sdk.Init(appKey);
            sdk.LoadInterstitial();
            sdk.LoadBanner(BannerSize, BannerPosition.Top);
        }
        Log.LogWarning("ironSource client has been initialized After Login.");
    }

    public void ShowOfferWall()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        // A player who signed in before this wall was set up gets the SDK started now; the wall follows on a later tap.
        if (!sdk.IsInitialized) InitIronSource();
        if (sdk.IsOfferwallAvailable)
        {
            var userId = UserAuthenticator.userID;
            sdk.SetDynamicUserId(userId);
            sdk.SetUserId(userId);
            sdk.ShowOfferwall();
        }
        else SignInGate.Alert(LoadingText);
    }

    /// <summary>The wall opened: ask for the player's credits (the answer is the SDK's own business).</summary>
    public void OfferwallOpenedEvent() => Engine.Services.TryGet<IIronSourceSdk>()?.GetOfferwallCredits();

    void IOfferWallSetup.InitForUser(string userId) => InitIronSource();
    /// <summary>The SDK needs the player's ID before it starts, so a failed sign-in starts nothing.</summary>
    void IOfferWallSetup.InitWithoutUser() { }

    IIronSourceSdk? Sdk
    {
        get
        {
            var sdk = Engine.Services.TryGet<IIronSourceSdk>();
            if (sdk == null) Log.LogWarning("No ironSource SDK is bound; the ironSource offer wall is not available");
            return sdk;
        }
    }
}
