namespace ParkingGame.Platform;

/// <summary>What the Google sign-in asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>The OAuth client the ID token is issued for.</summary>
    public string WebClientId { get; set; } = "";
    public bool RequestEmail { get; set; }
    public bool RequestIdToken { get; set; }
    public bool UseGameSignIn { get; set; }
}
