using System.Collections.Concurrent;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A push channel the test sends messages down; it records the token it listens under.</summary>
public sealed class RecordingPushChannel : IPushChannel
{
    readonly BlockingCollection<PushMessage> outbox = new();
    public ConcurrentQueue<string> ListenedAs { get; } = new();

    public void Send(PushMessage message) => outbox.Add(message);

    public Task ListenAsync(string deviceToken, Action<PushMessage> onMessage, CancellationToken cancel) => Task.Run(() =>
    {
        ListenedAs.Enqueue(deviceToken);
        try
        {
            foreach (var m in outbox.GetConsumingEnumerable(cancel)) onMessage(m);
        }
        catch (OperationCanceledException) { }
    }, CancellationToken.None);
}
