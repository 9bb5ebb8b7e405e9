using ParkingGame.Engine.Input;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>
/// The menu's account area as a player uses it, against the account service the game embeds:
/// first start, both sign-ins through the development identity provider, the profile with points
/// and ID, the restart (a new game and a new service on the same data folder), the automatic
/// sign-in, logout, and the update popup. Only the browser is a stand-in.
/// </summary>
public sealed class MenuSignInTests : IAsyncLifetime
{
    const string Area = MenuGame.Area;
    readonly MenuService menu = new();
    readonly FollowingBrowser browser = new();

    public Task InitializeAsync() => menu.StartAsync();

    public async Task DisposeAsync() => await menu.DisposeAsync();

    MenuGame Run() => new(menu.DataFolder, menu.Service, browser);

    [Fact]
    public async Task Google_then_Facebook_sign_in_from_the_menu_survive_the_restart_and_logout_signs_out()
    {
        var google = await SignInRestartAndLogOut("GoogleLogin", "google", "gina@players.test");
        var facebook = await SignInRestartAndLogOut("FacebookLogin", "facebook", "fred@players.test");
        Assert.NotEqual(google, facebook);
    }

    /// <summary>Signed out at start, signed in by the player, signed in again after the restart, signed out by logout; the player's ID.</summary>
    async Task<string> SignInRestartAndLogOut(string button, string provider, string email)
    {
        browser.Email = email;
        string id;
        using (var first = Run())
        {
            // No provider signed in: the automatic sign-in fails quietly.
            Assert.True(first.PumpUntil(() => first.StartUpOver), "the start-up never ended");
            Assert.False(first.SignedIn);
            Assert.True(first.LoginButtonsShown);
            Assert.Empty(first.Toasts);

            first.Click(Area + button);
            Assert.True(first.Loading);
            if (provider == "facebook")
            {
                // The device login: the game's own dialog shows the code the browser's page asks for.
                // The sign-in's own thread opens the page a moment after the dialog may have shown.
                Assert.True(first.PumpUntil(() => first.Shown("Canvas/DeviceLogin") && !browser.Opened.IsEmpty), "the device-login dialog or its page never showed");
                var code = first.Text("Canvas/DeviceLogin/Code");
                Assert.NotEmpty(code);
                Assert.StartsWith(menu.Service.BaseUrl, first.Text("Canvas/DeviceLogin/Address"));
                Assert.Contains(browser.Opened, u => u.Contains("user_code=" + Uri.EscapeDataString(code), StringComparison.Ordinal));
            }
            Assert.True(first.PumpUntil(() => first.SignedIn), "not signed in; browser: " + string.Join("; ", browser.Problems));
            Assert.False(first.Loading);
            Assert.False(first.Shown("Canvas/DeviceLogin"));
            Assert.True(first.AccountButtonsShown);
            Assert.Equal(provider, first.Prefs.GetString(PrefKeys.LastUsedProvider));

            first.Click(Area + "Profile");
            Assert.True(first.Shown("Canvas/Profile"));
            id = first.Id;
            Assert.True(long.TryParse(id, out var uid) && uid > 0, "the ID label shows " + id);
            Assert.Equal(id, UserAuthenticator.userID);
            Assert.Equal("0", first.Coins);
            Assert.Equal(email, UserAuthenticator.Instance.userData!.email);

            // The player started this sign-in: the game says so and restarts five seconds later.
            Assert.Equal([UserAuthenticator.RestartText], first.Toasts);
            Assert.True(first.PumpUntil(() => first.Harness.App.RestartCalls == 1), "the game never restarted");
        }

        await menu.RestartAsync();
        using (var second = Run())
        {
            Assert.True(second.PumpUntil(() => second.SignedIn && !second.Loading), "the automatic sign-in after the restart failed");
            Assert.True(second.AccountButtonsShown);
            second.Click(Area + "Profile");
            Assert.Equal((id, "0"), (second.Id, second.Coins));
            // Signed in without the player: no message and no second restart.
            second.Frames(6 * 60);
            Assert.Empty(second.Toasts);
            Assert.Equal(0, second.Harness.App.RestartCalls);

            // The coin refresh goes out, and the player logs out before its answer is back.
            second.Click("Canvas/Profile/Refresh");
            second.Click("Canvas/Profile/Close");
            second.Click(Area + "Logout");
            Assert.False(second.SignedIn);
            Assert.True(second.LoginButtonsShown);
            Assert.True(second.PumpUntil(() => second.SignedIn || second.Log.Contains("arrived after a logout")), "the late profile answer never came");
            second.Frames(5);
            Assert.False(second.SignedIn, "the late profile answer signed the player in again");
            Assert.True(second.LoginButtonsShown);
            Assert.False(second.Loading);
            Assert.Empty(second.Toasts);
            // The screen keeps the last player's values until they are refreshed.
            Assert.Equal(id, second.Id);
        }

        // Logged out for good: the next start stays signed out (the next call's first run checks it too).
        await menu.RestartAsync();
        using (var third = Run())
        {
            Assert.True(third.PumpUntil(() => third.StartUpOver), "the start-up never ended");
            Assert.False(third.SignedIn);
            Assert.True(third.LoginButtonsShown);
            Assert.Empty(third.Toasts);
        }
        return id;
    }

    [Fact]
    public void The_push_token_and_a_push_message_sent_to_the_signed_in_player_reach_the_Tapjoy_layer()
    {
        using var game = Run();
        var tapjoy = (DesktopTapjoySdk)game.Engine.Services.Get<ITapjoySdk>();
        Assert.True(game.PumpUntil(() => game.StartUpOver), "the start-up never ended");
        game.Click(Area + "GoogleLogin");
        Assert.True(game.PumpUntil(() => game.SignedIn), "not signed in; browser: " + string.Join("; ", browser.Problems));
        var token = game.Prefs.GetString(PrefKeys.FirebaseToken);
        Assert.NotEmpty(token);
        Assert.Equal(token, tapjoy.DeviceToken);

        // The service's administrator sends the player a message; the push channel brings it to the game.
        var uid = UserAuthenticator.userID;
        var sending = Task.Run(async () =>
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, menu.Service.BaseUrl + "/api/push/send")
            {
                Content = System.Net.Http.Json.JsonContent.Create(new
                {
                    uid = long.Parse(uid, System.Globalization.CultureInfo.InvariantCulture),
                    from = "tests",
                    data = new Dictionary<string, string> { ["dataString"] = "hello driver" },
                }),
            };
            request.Headers.Add("X-Admin-Key", menu.Service.PushAdminKey);
            using var answer = await http.SendAsync(request);
            return $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}";
        });
        bool arrived = game.PumpUntil(() => tapjoy.RemoteNotifications == 1, seconds: 40);
        Assert.True(arrived, "the message never reached Tapjoy; the send " + (sending.IsCompletedSuccessfully ? "was answered" : "got no answer"));
        Assert.True(game.Log.Contains("Data Text String: hello driver"));
    }

    [Fact]
    public void The_keyboard_reaches_the_account_area_from_the_menu_and_Enter_signs_in()
    {
        using var game = Run();
        Assert.True(game.PumpUntil(() => game.StartUpOver), "the start-up never ended");
        var input = (ScriptedInput)game.Engine.DeviceInput;
        string? Press(Key key)
        {
            input.Tap(key);
            game.Frames(2);
            return game.Engine.Ui.Focus.Focused?.SceneObject.Path;
        }
        Assert.EndsWith("Buttons/Cars", Press(Key.Down));
        Assert.EndsWith("Account/FacebookLogin", Press(Key.Right));
        Assert.EndsWith("Account/GoogleLogin", Press(Key.Down));
        Press(Key.Enter);
        Assert.True(game.PumpUntil(() => game.SignedIn && !game.Loading), "not signed in; browser: " + string.Join("; ", browser.Problems));
        // The buttons the focus was on are gone; the next key starts from the menu's default button again.
        Assert.True(game.AccountButtonsShown);
        Assert.EndsWith("Buttons/Cars", Press(Key.Down));
        Assert.EndsWith("Account/Profile", Press(Key.Right));
        Press(Key.Enter);
        Assert.True(game.Shown("Canvas/Profile"));
        Assert.Equal(UserAuthenticator.userID, game.Id);
        Press(Key.Escape);
        Assert.False(game.Shown("Canvas/Profile"));
    }

    [Fact]
    public void The_device_login_dialog_takes_the_keyboard_and_Esc_cancels_the_sign_in()
    {
        browser.Approves = false;
        using var game = Run();
        Assert.True(game.PumpUntil(() => game.StartUpOver), "the start-up never ended");
        game.Click(Area + "FacebookLogin");
        Assert.True(game.PumpUntil(() => game.Shown("Canvas/DeviceLogin")), "the device-login dialog never showed");
        Assert.Equal("Cancel", game.Engine.Ui.Focus.Scope?.defaultButton?.SceneObject.Name);

        ((ScriptedInput)game.Engine.DeviceInput).Tap(Key.Escape);
        Assert.True(game.PumpUntil(() => !game.Shown("Canvas/DeviceLogin") && !game.Loading), "the sign-in was not cancelled");
        Assert.False(game.SignedIn);
        Assert.True(game.LoginButtonsShown);
        Assert.Empty(game.Toasts);
        Assert.Equal(0, game.Harness.App.RestartCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_newer_version_shows_the_update_popup_and_only_an_optional_one_can_be_closed(bool force)
    {
        await menu.RestartAsync(latestVersion: 28, forceUpdate: force);
        using var game = Run();
        Assert.True(game.PumpUntil(() => game.Shown("Canvas/Update") && game.StartUpOver), "the update popup never showed");
        Assert.Equal(!force, game.Shown("Canvas/Update/Close"));
        // Sign-in still begins and ends behind the popup.
        Assert.False(game.SignedIn);
        Assert.True(game.LoginButtonsShown);

        // The popup is the keyboard's screen: Esc is its close button, Enter opens the update page.
        var input = (ScriptedInput)game.Engine.DeviceInput;
        input.Tap(Key.Escape);
        game.Frames(2);
        Assert.Equal(force, game.Shown("Canvas/Update"));
        if (force)
        {
            input.Tap(Key.Enter);
            game.Frames(2);
            Assert.Equal(BuildInfo.ReleasePage, Assert.Single(browser.Opened, u => u.StartsWith("https://", StringComparison.Ordinal)));
            Assert.True(game.Shown("Canvas/Update"));
        }
    }
}
