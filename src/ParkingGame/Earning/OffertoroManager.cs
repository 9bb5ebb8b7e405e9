using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The OfferToro offer wall, reached through the bridge to the phone platform's classes. Where the
/// bridge is not available every operation does nothing. A failed bridge call is passed on to the
/// caller once every handle taken has been released.
/// </summary>
public class OffertoroManager : Singleton<OffertoroManager>, IOfferWallSetup
{
    public string OW_APP_ID = "";
    /// <summary>The placement key the SDK is set up with; never logged.</summary>
    public string OW_SECRET_KEY = "";
    public string OW_USER_ID = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        var options = Engine.Services.TryGet<EarningOptions>();
        if (OW_APP_ID.Length == 0) OW_APP_ID = options?.OfferToroAppId ?? "";
        if (OW_SECRET_KEY.Length == 0) OW_SECRET_KEY = options?.OfferToroSecretKey ?? "";
    }

    /// <summary>Sets the SDK up with the app ID, the key and the user ID held now, and creates the offer wall for the activity.</summary>
    public void SimpleInit()
    {
        if (Bridge is not { } bridge) return;
        // Each handle is released when the block ends, also when a call in it failed.
        using var activity = CurrentActivity(bridge);
        using var settings = Handle(bridge.CallStatic(OfferToroClasses.Settings, OfferToroClasses.GetInstance), OfferToroClasses.Settings);
        settings.Call(OfferToroClasses.ConfigInit, OW_APP_ID, OW_SECRET_KEY, OW_USER_ID);
        using var offers = Handle(bridge.CallStatic(OfferToroClasses.OffersInit, OfferToroClasses.GetInstance), OfferToroClasses.OffersInit);
        offers.Call(OfferToroClasses.Create, activity);
    }

    /// <summary>Sets the SDK up for the signed-in player; does nothing while nobody is signed in.</summary>
    public void InitOffertoro()
    {
        if (!SignInGate.Passes) return;
        OW_USER_ID = UserAuthenticator.userID;
        SimpleInit();
    }

    /// <summary>Shows the offer wall; there is no readiness test and no alert.</summary>
    public void ShowOfferWall()
    {
        if (Bridge is not { } bridge) return;
        using var activity = CurrentActivity(bridge);
        using var offers = Handle(bridge.CallStatic(OfferToroClasses.OffersInit, OfferToroClasses.GetInstance), OfferToroClasses.OffersInit);
        offers.Call(OfferToroClasses.ShowOfferWall, activity);
    }

    void IOfferWallSetup.InitForUser(string userId) => InitOffertoro();
    void IOfferWallSetup.InitWithoutUser() => SimpleInit();

    /// <summary>The bridge when this platform has the OfferToro classes; null elsewhere.</summary>
    IOfferWallBridge? Bridge => Engine.Services.TryGet<IOfferWallBridge>() is { IsAvailable: true } b ? b : null;

    static IBridgeObject CurrentActivity(IOfferWallBridge bridge) =>
        bridge.GetStatic(OfferToroClasses.EnginePlayer, OfferToroClasses.CurrentActivityField);

    static IBridgeObject Handle(object? result, string className)
    {
        if (result is IBridgeObject handle) return handle;
        (result as IDisposable)?.Dispose();
        throw new InvalidOperationException($"{className}.{OfferToroClasses.GetInstance} gave no object");
    }
}
