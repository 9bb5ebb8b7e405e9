using System.Collections.Concurrent;
using ParkingGame.Engine;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Passes every request to a real transport and records what was asked and what came back.</summary>
public sealed class RecordingHttpTransport(IHttpTransport inner) : IHttpTransport
{
    public ConcurrentQueue<WebRequest> Requests { get; } = new();
    public ConcurrentQueue<WebReply> Replies { get; } = new();

    public bool TrySend(WebRequest request, Component owner, Action<WebReply> onDone, out string problem, CancellationToken cancel = default)
    {
        Requests.Enqueue(request);
        return inner.TrySend(request, owner, reply =>
        {
            Replies.Enqueue(reply);
            onDone(reply);
        }, out problem, cancel);
    }
}
