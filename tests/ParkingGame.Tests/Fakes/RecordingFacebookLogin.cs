/*
 * Replaces the Facebook SDK with one that answers from values the test sets and logs each method
 * call in order. A login or refresh first asks its Next function and otherwise succeeds with
 * CurrentAccessToken. Neither of them changes IsLoggedIn, so a test that needs a logged-in state
 * sets it.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A Facebook SDK whose answers the test sets; every call is recorded.</summary>
public sealed class RecordingFacebookLogin : IFacebookLogin
{
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; set; }
    public string? CurrentAccessToken { get; set; }
    /// <summary>
    /// Null until InitAsync stores the game's callback; a test can then invoke it to act out the
    /// SDK hiding or showing the game.
    /// </summary>
    public Action<bool>? VisibilityCallback { get; private set; }

    /// <summary>What the next login ends with (null: a logged-in user with <see cref="CurrentAccessToken"/>).</summary>
    public Func<Task<FacebookResult>>? NextLogin { get; set; }
    public Func<Task<FacebookResult>>? NextRefresh { get; set; }

    public Task InitAsync(Action<bool> onVisibilityChanged)
    {
        Calls.Add("init");
        VisibilityCallback = onVisibilityChanged;
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public void ActivateApp() => Calls.Add("activate");

    public Task<FacebookResult> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions, CancellationToken cancel)
    {
        Calls.Add("login:" + string.Join(",", permissions));
        // The fallback applies when no function is set. A function that returns a faulted task
        // passes that failure on to the caller.
        return NextLogin?.Invoke() ?? Task.FromResult(FacebookResult.Token(CurrentAccessToken ?? ""));
    }

    public Task<FacebookResult> RefreshCurrentAccessTokenAsync(CancellationToken cancel)
    {
        Calls.Add("refresh");
        return NextRefresh?.Invoke() ?? Task.FromResult(FacebookResult.Token(CurrentAccessToken ?? ""));
    }

    public void LogOut()
    {
        Calls.Add("logout");
        IsLoggedIn = false;
    }
}
