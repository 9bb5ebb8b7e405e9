using System.Collections.Concurrent;
using System.Threading.Channels;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>
/// A push channel the test sends messages down; it records the token it listens under. It waits
/// for messages without holding a pool thread, so a busy test run cannot starve its delivery.
/// </summary>
public sealed class RecordingPushChannel : IPushChannel
{
    readonly Channel<PushMessage> outbox = Channel.CreateUnbounded<PushMessage>();
    public ConcurrentQueue<string> ListenedAs { get; } = new();

    public void Send(PushMessage message) => outbox.Writer.TryWrite(message);

    public async Task ListenAsync(string deviceToken, Action<PushMessage> onMessage, CancellationToken cancel)
    {
        ListenedAs.Enqueue(deviceToken);
        try
        {
            await foreach (var m in outbox.Reader.ReadAllAsync(cancel).ConfigureAwait(false)) onMessage(m);
        }
        catch (OperationCanceledException) { }
    }
}
