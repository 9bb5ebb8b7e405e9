using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The account area of the main screen: login, logout and profile buttons, the profile panel with
/// points and user ID, the loader and the update popup. Holds no state: everything shown is read
/// from the sign-in and the account link whenever it refreshes. While the account service does
/// not answer, the area's title says so, with a retry button beside it.
/// </summary>
public class UIManager : Singleton<UIManager>
{
    public const string LoginFirstText = "Please, Login First";
    public const string NoValue = "000000";
    public const string ServiceUnavailableText = "Account service unavailable";

    public SceneObject? loaderContainer;
    public SceneObject? loaderInputDisabler;
    public SceneObject? updateContainer;
    public SceneObject? updateCloseButton;
    public SceneObject? facebookLoginButton;
    public SceneObject? googleLoginButton;
    public SceneObject? logoutButton;
    public SceneObject? profileButton;
    public SceneObject? profileContanier;
    public TextLabel? coinText;
    public TextLabel? idText;
    /// <summary>The line saying the account service does not answer, shown in place of the area's title, and its retry button.</summary>
    public SceneObject? accountTitle;
    public SceneObject? serviceUnavailableLabel;
    public SceneObject? retryServiceButton;

    protected override void OnFirstFrame()
    {
        UpdateUserButtons();
        UpdateUserCoins();
        UpdateUserID();
    }

    static UserAuthenticator Authenticator => UserAuthenticator.Instance;

    /// <summary>
    /// A missing userAuthenticated counts as signed out, because null compared with true gives
    /// false.
    /// </summary>
    bool SignedIn => Authenticator.userAuthenticated?.BoolVar == true;

    // ---- bound to the screen's buttons ----

    public void FacebookLogin() => Authenticator.FacebookLogin();
    public void GoogleLogin() => Authenticator.GoogleLogin();
    public void LogOut() => Authenticator.LogOut();
    public void RetryAccountService() => ClientManager.Instance.RetryBackend();

    public void OpenProfile()
    {
        if (!LoggedInOrAlert()) return;
        profileContanier?.SetActive(true);
    }

    public void CloseProfile()
    {
        if (!LoggedInOrAlert()) return;
        profileContanier?.SetActive(false);
    }

    /// <summary>
    /// Only requests the user data; the label keeps its old text until UpdateUserCoins runs.
    /// </summary>
    public void RefreshCoins()
    {
        if (!LoggedInOrAlert()) return;
        Authenticator.GetUserData();
    }

    public void CloseButton() => Engine.Services.Get<IApplicationControl>().Quit();

    /// <summary>Opens an http or https address with the desktop's handler; anything else is refused.</summary>
    public void OpenURL(string url) => Engine.Services.Get<IUrlOpener>().Open(url);

    /// <summary>The update popup's "Update now": the release page the settings name.</summary>
    public void OpenReleasePage() => OpenURL((Engine.Services.TryGet<AccountOptions>() ?? new AccountOptions()).ReleasePageUrl);

    public void ClosePanel(SceneObject panel) => panel?.SetActive(false);

    /// <summary>
    /// Guard for the profile actions: a false result means the alert has already been shown, so
    /// callers just return.
    /// </summary>
    bool LoggedInOrAlert()
    {
        if (SignedIn) return true;
        NotificationsManager.Instance.ShowAlert(LoginFirstText, "Alert", "Ok");
        return false;
    }

    // ---- called by the account layer ----

    public void EnableLoader(bool inputDisable)
    {
        if (inputDisable) loaderInputDisabler?.SetActive(true);
        loaderContainer?.SetActive(true);
    }

    /// <summary>
    /// Clears the input blocker too, whether or not EnableLoader was asked to raise it.
    /// </summary>
    public void DisableLoader()
    {
        loaderInputDisabler?.SetActive(false);
        loaderContainer?.SetActive(false);
    }

    public void ShowUpdatePopup(bool forceUpdate)
    {
        // A forced update does not switch the close button on; it leaves that object as it is.
        if (!forceUpdate) updateCloseButton?.SetActive(true);
        updateContainer?.SetActive(true);
    }

    public void UpdateUserButtons()
    {
        bool serviceUnavailable = ClientManager.BackendUnavailable;
        accountTitle?.SetActive(!serviceUnavailable);
        serviceUnavailableLabel?.SetActive(serviceUnavailable);
        retryServiceButton?.SetActive(serviceUnavailable);
        if (facebookLoginButton == null || googleLoginButton == null || logoutButton == null || profileButton == null) return;
        bool signedIn = SignedIn;
        facebookLoginButton.SetActive(!signedIn);
        googleLoginButton.SetActive(!signedIn);
        logoutButton.SetActive(signedIn);
        profileButton.SetActive(signedIn);
    }

    public void UpdateUserCoins()
    {
        if (coinText == null) return;
        var record = Authenticator.userData;
        // Plain digits without grouping or padding, so 1400 shows as "1400"; only a missing record
        // gives "000000".
        coinText.Text = record != null ? record.currencyBalance.ToString("D", CultureInfo.InvariantCulture) : NoValue;
    }

    public void UpdateUserID()
    {
        if (idText == null) return;
        var record = Authenticator.userData;
        idText.Text = record != null ? record.id : NoValue;
    }
}
