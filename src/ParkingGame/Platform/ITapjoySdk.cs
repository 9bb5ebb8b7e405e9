namespace ParkingGame.Platform;

/// <summary>
/// The Tapjoy SDK: a connection, the player's ID, and placements whose content is requested and
/// shown. Its events come on the main loop.
/// </summary>
public interface ITapjoySdk
{
    bool IsConnected { get; }
    /// <summary>Starts connecting; the answer is <see cref="ConnectSucceeded"/> or <see cref="ConnectFailed"/>.</summary>
    void Connect();
    void SetUserId(string userId);
    ITapjoyPlacement CreatePlacement(string name);

    event Action? ConnectSucceeded;
    event Action? ConnectFailed;
    event Action<ITapjoyPlacement>? ContentReady;
    /// <summary>The placement whose request failed, and the SDK's error text.</summary>
    event Action<ITapjoyPlacement, string>? RequestFailed;
    event Action<ITapjoyPlacement>? ContentDismissed;
}
