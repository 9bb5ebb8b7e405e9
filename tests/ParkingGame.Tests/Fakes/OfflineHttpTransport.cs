using ParkingGame.Engine;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A game with no network: every request is refused at once and counted.</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    public const string Problem = "this test has no network";

    public List<string> Refused { get; } = new();

    public bool TrySend(WebRequest request, Component owner, Action<WebReply> onDone, out string problem, CancellationToken cancel = default)
    {
        Refused.Add(request.Url);
        problem = Problem;
        return false;
    }
}
