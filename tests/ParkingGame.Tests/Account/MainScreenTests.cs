/*
 * Checks how the main screen's labels, buttons, loader and popup follow the sign-in state. Most
 * tests begin with Started(), which runs an AccountRig through its start-up, then set
 * UserAuthenticator's fields by hand, call the screen's update methods or click a button, and read
 * the result back from the scene. Two tests build a GameHarness directly, to cover a screen with
 * missing references and a game with no account services.
 */
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>The account area of the main screen, driven through its buttons.</summary>
public sealed class MainScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    AccountRig Started()
    {
        // No test here needs an answer from a backend. The short timeout, 0.2 seconds, keeps the
        // wait for start-up to end brief.
        var rig = new AccountRig("http://127.0.0.1:1", data.Path, configure: o => o.BackendTimeoutSeconds = 0.2);
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.StartUpOver));
        // Drops alerts raised during start-up, so later comparisons of the whole list see only
        // what the test caused.
        rig.Alerts.Clear();
        return rig;
    }

    [Fact]
    public void Before_the_first_sign_in_the_screen_follows_the_design_values()
    {
        using var rig = Started();
        // The test sets neither value; both labels keep the scene's own text until UpdateUserCoins
        // and UpdateUserID run.
        Assert.Equal("7", rig.Coins);
        Assert.Equal("design", rig.Id);
        Assert.True(rig.LoginButtonsShown);
    }

    [Theory]
    [InlineData("CloseProfile")]
    [InlineData("Refresh")]
    public void Signed_out_the_profile_operations_ask_for_a_login_and_change_nothing(string button)
    {
        using var rig = Started();
        var panel = rig.Find("Canvas/ProfilePanel");
        // The panel is opened by hand because a signed-out player cannot open it by button. It
        // must still be open at the end, which shows that CloseProfile stopped at the login check.
        panel.SetActive(true);
        rig.Click(button);
        Assert.Equal([UIManager.LoginFirstText], rig.Alerts);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Signed_in_the_profile_opens_and_closes_and_shows_plain_numbers()
    {
        using var rig = Started();
        // Writing the state directly runs no login, so the screen changes only through the three
        // update calls below.
        rig.Auth.userAuthenticated!.BoolVar = true;
        rig.Auth.userData!.currencyBalance = 1500;
        rig.Auth.userData.id = "42";
        rig.Screen.UpdateUserButtons();
        rig.Screen.UpdateUserCoins();
        rig.Screen.UpdateUserID();
        Assert.Equal(("1500", "42"), (rig.Coins, rig.Id));
        Assert.True(rig.AccountButtonsShown);
        rig.Click("Profile");
        Assert.True(rig.Find("Canvas/ProfilePanel").ActiveSelf);
        rig.Click("CloseProfile");
        Assert.False(rig.Find("Canvas/ProfilePanel").ActiveSelf);
        // Seven digits and a minus sign show that the label gets no group separators: -1234567
        // reads "-1234567", as 1500 read "1500".
        rig.Auth.userData.currencyBalance = -1234567;
        rig.Screen.UpdateUserCoins();
        Assert.Equal("-1234567", rig.Coins);
        Assert.Empty(rig.Alerts);
    }

    [Fact]
    public void Without_a_user_record_both_labels_read_zeros()
    {
        using var rig = Started();
        // A missing record must give the NoValue text in both labels rather than an exception.
        rig.Auth.userData = null;
        rig.Screen.UpdateUserCoins();
        rig.Screen.UpdateUserID();
        Assert.Equal((UIManager.NoValue, UIManager.NoValue), (rig.Coins, rig.Id));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_update_popup_has_its_close_button_only_when_optional(bool forced, bool closeShown)
    {
        using var rig = Started();
        // The close button's state is the inverse of the argument: true hides it, false shows it.
        rig.Screen.ShowUpdatePopup(forced);
        Assert.True(rig.Find("Canvas/Update").ActiveSelf);
        Assert.Equal(closeShown, rig.Find("Canvas/Update/Close").ActiveSelf);
    }

    [Fact]
    public void The_loader_blocks_input_only_when_asked_and_keeps_a_shown_blocker()
    {
        using var rig = Started();
        var blocker = rig.Find("Canvas/Blocker");
        Assert.False(blocker.ActiveSelf);
        rig.Screen.EnableLoader(false);
        Assert.True(rig.LoaderShown);
        Assert.False(blocker.ActiveSelf);
        // The first call raises the blocker and the second, which asks for none, must not lower
        // it. Only DisableLoader takes down both loader and blocker.
        rig.Screen.EnableLoader(true);
        rig.Screen.EnableLoader(false);
        Assert.True(blocker.ActiveSelf);
        rig.Screen.DisableLoader();
        Assert.False(blocker.ActiveSelf);
        Assert.False(rig.LoaderShown);
    }

    [Fact]
    public void A_screen_without_its_account_buttons_refreshes_nothing()
    {
        using var h = new GameHarness();
        var ui = h.Engine.CreateObject("Screen").AddComponent<UIManager>();
        var login = h.Engine.CreateObject("Login");
        // This is the one button reference the test assigns, so UpdateUserButtons meets an
        // incomplete set.
        ui.facebookLoginButton = login;
        // Signed in, a complete screen would hide the login button; this one leaves it alone.
        UserAuthenticator.Instance.userAuthenticated!.BoolVar = true;
        ui.UpdateUserButtons();
        Assert.True(login.ActiveSelf);
        // These calls have no assertion after them: the test passes if none throws while the
        // loader and popup references are unassigned.
        ui.EnableLoader(true);
        ui.DisableLoader();
        ui.ShowUpdatePopup(false);
    }

    [Fact]
    public void Open_URL_passes_web_addresses_only_and_close_quits()
    {
        using var rig = Started();
        // Of the three addresses only the https one may reach the opener; the file and javascript
        // schemes are dropped.
        rig.Screen.OpenURL("https://store.example/app");
        rig.Screen.OpenURL("file:///etc/passwd");
        rig.Screen.OpenURL("javascript:alert(1)");
        Assert.Equal(["https://store.example/app"], rig.Harness.Urls.Opened);
        rig.Screen.CloseButton();
        // The harness counts the quit request instead of ending the process, so the test can go
        // on.
        Assert.Equal(1, rig.Harness.App.QuitCalls);
        var panel = rig.Find("Canvas/Update");
        panel.SetActive(true);
        rig.Screen.ClosePanel(panel);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Without_any_account_layer_bound_the_start_up_fails_its_requests_and_the_game_runs_on()
    {
        using var content = new TempFolder();
        content.Write("scenes/account.json", AccountRig.SceneJson);
        using var h = new GameHarness(contentRoot: content.Path);
        h.Engine.Types.AddAssembly(typeof(AccountRig).Assembly);
        h.Engine.LoadSceneNow("account");
        h.Engine.RunFrames(10);
        // With no account layer bound, the version request cannot be sent; the player gets a toast
        // and stays signed out.
        Assert.Contains(ClientManager.ErrorBuilding, h.Toasts.Shown);
        Assert.False(UserAuthenticator.Instance.userAuthenticated!.BoolVar);
        var buttons = h.Engine.ActiveScene.Roots.Single(o => o.Name == "Canvas");
        Assert.True(buttons.Find("FacebookLogin")!.ActiveSelf);
        Assert.False(buttons.Find("Loader")!.ActiveSelf);
        // Both logins must also fail cleanly: after ten frames the loader is down, and the error
        // count shows that no behaviour threw.
        buttons.Find("FacebookLogin")!.GetComponent<Button>()!.Click();
        buttons.Find("GoogleLogin")!.GetComponent<Button>()!.Click();
        h.Engine.RunFrames(10);
        Assert.False(buttons.Find("Loader")!.ActiveSelf);
        Assert.Equal(0, h.Engine.BehaviourErrorCount);
    }
}
