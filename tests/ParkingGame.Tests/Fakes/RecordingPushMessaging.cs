using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Cloud messaging that delivers a token or a message when the test says (call on the main loop).</summary>
public sealed class RecordingPushMessaging : IPushMessaging
{
    public event EventHandler<PushTokenEventArgs>? TokenReceived;
    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    public bool Subscribed => TokenReceived != null && MessageReceived != null;

    public void DeliverToken(string token) => TokenReceived?.Invoke(this, new PushTokenEventArgs(token));
    public void DeliverMessage(PushMessage message) => MessageReceived?.Invoke(this, new PushMessageEventArgs(message));
}
