namespace ParkingGame.Platform;

/// <summary>
/// The Facebook login SDK as the sign-in uses it. Tasks may end on any thread; the sign-in
/// takes their results back to the main loop.
/// </summary>
public interface IFacebookLogin
{
    bool IsInitialized { get; }

    /// <summary>Gets the SDK ready (once per process). <paramref name="onVisibilityChanged"/> is told when the SDK's screens hide the game (false) and show it again (true).</summary>
    Task InitAsync(Action<bool> onVisibilityChanged);

    void ActivateApp();

    /// <summary>The player logs in with these read permissions.</summary>
    Task<FacebookResult> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions, CancellationToken cancel);

    bool IsLoggedIn { get; }

    /// <summary>The current access token's text, or null without one.</summary>
    string? CurrentAccessToken { get; }

    /// <summary>Refreshes the current access token; the result carries the token to use.</summary>
    Task<FacebookResult> RefreshCurrentAccessTokenAsync(CancellationToken cancel);

    void LogOut();
}
