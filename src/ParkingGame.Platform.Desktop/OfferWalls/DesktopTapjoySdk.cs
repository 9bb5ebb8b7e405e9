using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// The Tapjoy stand-in: it connects when it knows where to send its postbacks, its placements'
/// content is ready a moment after it is requested, and showing the "offerwall" content opens the
/// in-game wall for the player ID set last. Answers come on the main loop, never inside the call.
/// It also takes the push token and push messages the game hands to Tapjoy: the token is kept
/// (never logged), a message is only noted, as there is no Tapjoy push service on the desktop.
/// </summary>
public sealed class DesktopTapjoySdk : ITapjoySdk, ITapjoyNotifications
{
    readonly GameEngine engine;
    readonly OfferWallStandIn wall;
    readonly ILogger log;
    bool connecting;

    public DesktopTapjoySdk(GameEngine engine, OfferWallStandIn wall, ILogger log)
    {
        this.engine = engine;
        this.wall = wall;
        this.log = log;
    }

    public OfferWallStandIn Wall => wall;
    public bool IsConnected { get; private set; }
    public string UserId { get; private set; } = "";

    public event Action? ConnectSucceeded;
    public event Action? ConnectFailed;
    public event Action<ITapjoyPlacement>? ContentReady;
    public event Action<ITapjoyPlacement, string>? RequestFailed;
    public event Action<ITapjoyPlacement>? ContentDismissed;

    public void Connect()
    {
        if (IsConnected || connecting) return;
        connecting = true;
        engine.MainLoop.Post(() =>
        {
            connecting = false;
            if (wall.Options.TryEndpoint(wall.Scheme.Network, out _, out var problem))
            {
                IsConnected = true;
                ConnectSucceeded?.Invoke();
            }
            else
            {
                log.LogWarning("Tapjoy cannot connect: {Problem}", problem);
                ConnectFailed?.Invoke();
            }
        });
    }

    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <summary>The push token handed over last ("" before one arrived).</summary>
    public string DeviceToken { get; private set; } = "";
    /// <summary>How many push messages were handed over.</summary>
    public int RemoteNotifications { get; private set; }

    public void SetDeviceToken(string token) => DeviceToken = token ?? "";

    public void SetReceiveRemoteNotification(IReadOnlyDictionary<string, string> data)
    {
        RemoteNotifications++;
        log.LogInformation("Tapjoy stand-in: a push message with {Count} data entries was handed over", data?.Count ?? 0);
    }

    public ITapjoyPlacement CreatePlacement(string name) => new Placement(this, name);

    sealed class Placement(DesktopTapjoySdk sdk, string name) : ITapjoyPlacement
    {
        public string Name => name;
        public bool IsContentReady { get; private set; }

        public void RequestContent() => sdk.engine.MainLoop.Post(() =>
        {
            if (!sdk.IsConnected) sdk.RequestFailed?.Invoke(this, "not connected");
            else
            {
                IsContentReady = true;
                sdk.ContentReady?.Invoke(this);
            }
        });

        public void ShowContent()
        {
            if (!IsContentReady || sdk.wall.View.IsOpen) return;
            // Shown content is used up; the next showing needs a new request.
            IsContentReady = false;
            sdk.wall.Show(sdk.UserId, () => sdk.ContentDismissed?.Invoke(this));
        }
    }
}
