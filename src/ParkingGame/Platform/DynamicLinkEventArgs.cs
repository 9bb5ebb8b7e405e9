namespace ParkingGame.Platform;

/// <summary>A link the game was opened with; <see cref="Url"/> is null when it was not a usable address.</summary>
public sealed class DynamicLinkEventArgs(Uri? url, string text) : EventArgs
{
    public Uri? Url { get; } = url;
    /// <summary>The link as it was given.</summary>
    public string Text { get; } = text;
}
