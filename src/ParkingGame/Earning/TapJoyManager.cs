using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The Tapjoy offer wall: one placement named "offerwall" for the signed-in player. An opening
/// that has to wait (no connection, no placement yet, content still loading) shows the wall by
/// itself once its content is ready. Failed connections and content requests are tried again
/// after a wait that doubles up to a minute, a bounded number of times per opening.
/// </summary>
public class TapJoyManager : Singleton<TapJoyManager>
{
    public const string PlacementName = "offerwall";
    public const string WaitText = "Please Wait, Loading Offerwall";
    /// <summary>1, 2, 4 … 60 seconds between tries; eight retries per opening.</summary>
    public static readonly RetryBackoff Retries = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), 8);

    public ITapjoyPlacement? tapjoyPlacement;
    public ITapjoyPlacement? lazyLoadPlacement;

    ITapjoySdk? subscribedTo;
    /// <summary>An opening came while there was no connection: the placement is made and shown once connected.</summary>
    bool openingWaitsForConnection;
    int connectRetries, contentRetries;
    Routine? connectRetry, contentRetry;

    ITapjoySdk? Sdk
    {
        get
        {
            var sdk = Engine.Services.TryGet<ITapjoySdk>();
            if (sdk == null) Log.LogWarning("No Tapjoy SDK is bound; the Tapjoy offer wall is not available");
            return sdk;
        }
    }

    protected override void OnEnabled()
    {
        var sdk = Engine.Services.TryGet<ITapjoySdk>();
        if (sdk == null) return;
        sdk.ConnectSucceeded += HandleConnectSuccess;
        sdk.ConnectFailed += HandleConnectFailure;
        sdk.ContentReady += HandlePlacementContentReady;
        sdk.RequestFailed += HandlePlacementRequestFailure;
        sdk.ContentDismissed += HandlePlacementContentDismiss;
        subscribedTo = sdk;
    }

    protected override void OnDisabled()
    {
        var sdk = subscribedTo;
        if (sdk == null) return;
        sdk.ConnectSucceeded -= HandleConnectSuccess;
        sdk.ConnectFailed -= HandleConnectFailure;
        sdk.ContentReady -= HandlePlacementContentReady;
        sdk.RequestFailed -= HandlePlacementRequestFailure;
        sdk.ContentDismissed -= HandlePlacementContentDismiss;
        subscribedTo = null;
    }

    /// <summary>Creates the offer-wall placement for the signed-in player and requests its content; needs a connection.</summary>
    public void InitTapjoy()
    {
        var sdk = Sdk;
        if (sdk == null || !sdk.IsConnected) return;
        tapjoyPlacement = sdk.CreatePlacement(PlacementName);
        sdk.SetUserId(SignInGate.ProfileUserId);
        tapjoyPlacement.RequestContent();
    }

    /// <summary>Shows the offer wall, or starts loading it and tells the player to wait.</summary>
    public void OpenOfferWall()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        // Each opening has its own budget of retries.
        connectRetries = contentRetries = 0;
        if (!sdk.IsConnected)
        {
            StopRoutine(connectRetry);
            connectRetry = null;
            sdk.Connect();
            lazyLoadPlacement = tapjoyPlacement;
            openingWaitsForConnection = true;
            SignInGate.Alert(WaitText);
            return;
        }
        if (tapjoyPlacement == null)
        {
            // Connected but never set up: make the placement now and show it when it is ready.
            InitTapjoy();
            lazyLoadPlacement = tapjoyPlacement;
            SignInGate.Alert(WaitText);
            return;
        }
        if (tapjoyPlacement.IsContentReady)
        {
            tapjoyPlacement.ShowContent();
            return;
        }
        tapjoyPlacement.RequestContent();
        lazyLoadPlacement = tapjoyPlacement;
        SignInGate.Alert(WaitText);
    }

    public void HandleConnectSuccess()
    {
        connectRetries = 0;
        if (!openingWaitsForConnection) return;
        openingWaitsForConnection = false;
        if (tapjoyPlacement == null) InitTapjoy();
        else if (!tapjoyPlacement.IsContentReady) tapjoyPlacement.RequestContent();
        lazyLoadPlacement = tapjoyPlacement;
        if (tapjoyPlacement is { IsContentReady: true } ready) HandlePlacementContentReady(ready);
    }

    public void HandleConnectFailure()
    {
        if (!Retries.Allows(++connectRetries))
        {
            Log.LogWarning("Tapjoy could not connect after {Tries} tries; the next opening tries again", connectRetries);
            openingWaitsForConnection = false;
            return;
        }
        StopRoutine(connectRetry);
        connectRetry = StartRoutine(After(Retries.DelayBefore(connectRetries), ReconnectNow));
    }

    public void HandlePlacementContentReady(ITapjoyPlacement placement)
    {
        if (placement.Name == tapjoyPlacement?.Name) contentRetries = 0;
        if (lazyLoadPlacement != null && lazyLoadPlacement.Name == placement.Name)
        {
            placement.ShowContent();
            lazyLoadPlacement = null;
        }
    }

    public void HandlePlacementRequestFailure(ITapjoyPlacement placement, string error)
    {
        if (!Retries.Allows(++contentRetries))
        {
            Log.LogWarning("Tapjoy content of {Placement} could not be loaded after {Tries} tries: {Error}", placement.Name, contentRetries, error);
            return;
        }
        StopRoutine(contentRetry);
        contentRetry = StartRoutine(After(Retries.DelayBefore(contentRetries), placement.RequestContent));
    }

    /// <summary>The player closed the wall: load it again for the next opening.</summary>
    public void HandlePlacementContentDismiss(ITapjoyPlacement placement) => placement.RequestContent();

    void ReconnectNow()
    {
        connectRetry = null;
        var sdk = Engine.Services.TryGet<ITapjoySdk>();
        if (sdk is { IsConnected: false }) sdk.Connect();
    }

    /// <summary>Runs <paramref name="then"/> after a wait in real time (a paused game still retries), one frame check at a time.</summary>
    IEnumerator After(TimeSpan wait, Action then)
    {
        float due = Time.UnscaledTime + (float)wait.TotalSeconds;
        while (Time.UnscaledTime < due) yield return null;
        then();
    }
}
