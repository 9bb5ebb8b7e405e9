namespace ParkingGame.Platform;

/// <summary>
/// The Google sign-in SDK as the sign-in uses it. A sign-in is a task that ends faulted,
/// cancelled, or with the user; it may end on any thread.
/// </summary>
public interface IGoogleSignIn
{
    GoogleSignInConfiguration Configuration { get; set; }

    /// <summary>The player signs in (a browser or a dialog).</summary>
    Task<GoogleSignInUser> SignIn(CancellationToken cancel = default);

    /// <summary>Signs in again without the player, from what an earlier sign-in left.</summary>
    Task<GoogleSignInUser> SignInSilently(CancellationToken cancel = default);

    void SignOut();
}
