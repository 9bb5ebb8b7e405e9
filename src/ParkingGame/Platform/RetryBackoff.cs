namespace ParkingGame.Platform;

/// <summary>
/// Waits between tries that double from <see cref="First"/> up to <see cref="Longest"/>, for at
/// most <see cref="MaxRetries"/> tries after the first.
/// </summary>
public sealed record RetryBackoff(TimeSpan First, TimeSpan Longest, int MaxRetries)
{
    /// <summary>The wait before retry number <paramref name="retry"/> (1 for the first retry).</summary>
    public TimeSpan DelayBefore(int retry)
    {
        if (retry < 1) throw new ArgumentOutOfRangeException(nameof(retry), retry, "retries count from 1");
        double seconds = First.TotalSeconds * Math.Pow(2, Math.Min(retry - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, Longest.TotalSeconds));
    }

    /// <summary>Whether retry number <paramref name="retry"/> is still allowed.</summary>
    public bool Allows(int retry) => retry >= 1 && retry <= MaxRetries;
}
