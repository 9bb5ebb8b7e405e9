/*
 * Answers the two Google sign-in calls with tasks from replaceable functions and logs the order of
 * calls. The cancellation tokens are not looked at, so a test that wants a cancelled sign-in has
 * to supply such a task.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A Google sign-in SDK whose tasks the test sets; every call is recorded.</summary>
public sealed class RecordingGoogleSignIn : IGoogleSignIn
{
    public List<string> Calls { get; } = new();
    public GoogleSignInConfiguration Configuration { get; set; } = new();
    public Func<Task<GoogleSignInUser>> NextSignIn { get; set; } = () => Task.FromResult(new GoogleSignInUser("id-token", null));
    /// <summary>
    /// Fails by default through a faulted task, so the exception appears when the caller awaits it
    /// and not at the call.
    /// </summary>
    public Func<Task<GoogleSignInUser>> NextSilent { get; set; } = () => Task.FromException<GoogleSignInUser>(new InvalidOperationException("no earlier sign-in"));

    public Task<GoogleSignInUser> SignIn(CancellationToken cancel = default)
    {
        Calls.Add("signin");
        return NextSignIn();
    }

    public Task<GoogleSignInUser> SignInSilently(CancellationToken cancel = default)
    {
        Calls.Add("silent");
        return NextSilent();
    }

    public void SignOut() => Calls.Add("signout");
}
