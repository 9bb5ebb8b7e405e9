/// <summary>
/// Whether a player is signed in to the backend, as the earning channels ask it, and the player's
/// backend ID. Offer walls credit points to the backend account, so they are for a signed-in player only.
/// </summary>
public static class SignInGate
{
    public const string LoginFirstText = "Please Login First";

    /// <summary>True while the sign-in manager's shared flag says a player is signed in.</summary>
    public static bool Passes => UserAuthenticator.Instance.userAuthenticated?.boolVar == true;

    /// <summary>The backend user ID of the profile (<c>id</c> of the sign-in manager's user data).</summary>
    public static string ProfileUserId => UserAuthenticator.Instance.userData?.id ?? "";

    /// <summary>Every alert of the earning channels: the message as a toast, title "Alert", button "Ok".</summary>
    public static void Alert(string message) => NotificationsManager.Instance.ShowAlert(message, "Alert", "Ok");
}
