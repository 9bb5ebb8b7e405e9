namespace ParkingGame.Platform;

/// <summary>A new push token of this device.</summary>
public sealed class PushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
