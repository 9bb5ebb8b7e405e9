using ParkingGame.Engine;

namespace ParkingGame.Platform;

public static class HttpServiceExtensions
{
    /// <summary>Sends through the bound HTTP transport; without one bound, the request cannot be sent (false, with the reason).</summary>
    public static bool TrySendHttp(this ServiceRegistry services, WebRequest request, Component owner, Action<WebReply> onDone, out string problem,
        CancellationToken cancel = default)
    {
        if (services.TryGet<IHttpTransport>() is { } transport) return transport.TrySend(request, owner, onDone, out problem, cancel);
        problem = "no HTTP transport is bound";
        return false;
    }
}
