namespace ParkingGame.Backend.Runs;

/// <summary>
/// What a verifier found: accepted with the collisions and seconds its own re-simulation gave, or
/// rejected with the reason.
/// </summary>
public sealed record RunVerdict(bool Accepted, string? Reason, int Hits, double Seconds)
{
    public static RunVerdict Accept(int hits, double seconds) => new(true, null, hits, seconds);
    public static RunVerdict Reject(string reason) => new(false, reason, 0, 0);
}
