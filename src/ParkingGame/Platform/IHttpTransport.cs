using ParkingGame.Engine;

namespace ParkingGame.Platform;

/// <summary>
/// The game's HTTP client. Requests run in the background; the completion runs on the main loop,
/// bound to its owner (it is dropped when the owner is destroyed first).
/// </summary>
public interface IHttpTransport
{
    /// <summary>
    /// Starts a request. False, with the reason, when it cannot be built or sent (an unusable
    /// address or header); then <paramref name="onDone"/> never runs. Otherwise
    /// <paramref name="onDone"/> runs once, on the main loop, with the response or with none.
    /// </summary>
    bool TrySend(WebRequest request, Component owner, Action<WebReply> onDone, out string problem, CancellationToken cancel = default);
}
