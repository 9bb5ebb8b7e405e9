namespace ParkingGame.Platform;

/// <summary>The end of a Facebook login or token refresh: an error, a cancellation, or the (new) access token.</summary>
public sealed record FacebookResult(string? Error, bool Cancelled, string? AccessToken)
{
    public static FacebookResult Failed(string error) => new(error, false, null);
    public static FacebookResult WasCancelled() => new(null, true, null);
    public static FacebookResult Token(string accessToken) => new(null, false, accessToken);
}
