using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>
/// The whole account flow with the desktop sign-in layers against the development identity
/// provider on loopback: only the browser is a stand-in, which approves as a test player.
/// First start, sign-in by the player, profile, restart, automatic sign-in, logout.
/// Set PARKINGGAME_TEST_ACCOUNT_SERVICE (and PARKINGGAME_TEST_ACCOUNT_SERVICE_KEY) to run it against a
/// running account service instead of the scripted one.
/// </summary>
public sealed class DesktopSignInTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so folders, browser and lists start empty;
    /// rigs within one case share them.
    /// </summary>
    readonly TempFolder identity = new();
    readonly TempFolder data = new();
    AccountServiceUnderTest service = null!;
    readonly FollowingBrowser browser = new();

    public async Task InitializeAsync() => service = await AccountServiceUnderTest.StartAsync(identity.Path);

    public async Task DisposeAsync()
    {
        // The service goes first, because the scripted one was given the identity folder as its
        // provider's data folder.
        await service.DisposeAsync();
        identity.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Builds a rig without starting it. The service encrypts its login answer with its key, so the
    /// game must be given the same one or it cannot read the session token.
    /// </summary>
    AccountRig Run() => new(service.Url, data.Path, desktopProviders: true, browser: browser, configure: o => o.EncryptionKey = service.Key);

    /// <summary>
    /// Both lists grow across the three rigs of the restart test and are compared once at its end,
    /// so a secret from one run is also looked for in the logs of the others.
    /// </summary>
    readonly List<string> logs = new();
    readonly List<string> secrets = new();

    [Theory]
    [InlineData("GoogleLogin", ProviderCredentialStore.FileName)]
    [InlineData("FacebookLogin", ProviderCredentialStore.FileName)]
    [InlineData("GoogleLogin", ProviderCredentialStore.FileName + ".tmp")]
    public void A_sign_in_whose_tokens_cannot_be_kept_still_signs_in_and_says_so_once(string button, string folderInPlaceOf)
    {
        // A folder standing where a file should go makes the file impossible to create there,
        // without touching permissions. Two cases block the store's final name, the third its
        // temporary name.
        Directory.CreateDirectory(Path.Combine(data.Path, folderInPlaceOf));
        using var game = Run();
        game.Start();
        Assert.True(game.PumpUntil(() => game.StartUpOver), "the start-up never ended");
        game.Click(button);
        Assert.True(game.PumpUntil(() => game.SignedIn), "not signed in; browser: " + string.Join("; ", browser.Problems));
        // The extra frames let a repeated warning or a late failure alert appear before the
        // single-message check below.
        game.Frames(30);
        Assert.True(game.SignedIn);
        Assert.DoesNotContain(UserAuthenticator.LoginFailedText, game.Alerts);
        Assert.Single(game.Log.Messages, m => m.Contains("The sign-in could not be kept for the next start"));
        Assert.True(Directory.Exists(Path.Combine(data.Path, folderInPlaceOf)));
        // File.Exists is false for a folder, so this matters in the cases that block the final
        // name, where a temporary file could really be left over.
        Assert.False(File.Exists(Path.Combine(data.Path, ProviderCredentialStore.FileName + ".tmp")), "a temporary file with tokens was left");
    }

    [Theory]
    [InlineData("GoogleLogin", "google")]
    [InlineData("FacebookLogin", "facebook")]
    public void Sign_in_survives_the_restart_and_logout_signs_out(string button, string provider)
    {
        string id;
        using (var first = Run())
        {
            first.Start();
            Assert.True(first.PumpUntil(() => first.StartUpOver), "the start-up never ended");
            Assert.False(first.SignedIn);
            Assert.True(first.LoginButtonsShown);
            Assert.Empty(first.Alerts);

            first.Click(button);
            Assert.True(first.LoaderShown);
            Assert.True(first.PumpUntil(() => first.SignedIn), "not signed in; browser: " + string.Join("; ", browser.Problems));
            Assert.False(first.LoaderShown);
            Assert.True(first.AccountButtonsShown);
            Assert.Equal(provider, first.Prefs.GetString(PrefKeys.LastUsedProvider));
            id = first.Id;
            Assert.True(long.TryParse(id, out _), "the ID label shows " + id);
            // The starting balance is known only for the scripted service (1500); against a
            // running one it is null and the check is skipped.
            if (service.StartingPoints is { } points) Assert.Equal(points, first.Coins);
            Assert.Equal("driver@players.test", first.Auth.userData!.email);
            Assert.Equal([UserAuthenticator.RestartText], first.Alerts);

            // The player started it: the game restarts five seconds later.
            Assert.True(first.PumpUntil(() => first.Harness.App.RestartCalls == 1));
            Assert.True(first.Log.Contains(ClientManager.RestartWarning));
            // Taken while this rig is alive: the class-wide session belongs to the running engine,
            // and the next engine starts without it.
            secrets.Add(ClientManager.Session!);
            logs.AddRange(first.Log.Messages);
        }

        var file = Path.Combine(data.Path, ProviderCredentialStore.FileName);
        Assert.True(File.Exists(file));
        var store = new ProviderCredentialStore(file);
        // A provider need not have stored both names, so a missing one is passed over.
        foreach (var name in new[] { "refresh_token", "access_token" })
            if (store.Get(provider, name) is { } kept) secrets.Add(kept);
        // The first entry is the session added above. Skipping it demands at least one stored
        // provider token, without which the log check at the end would prove nothing about them.
        Assert.NotEmpty(secrets.Skip(1));
        // Elsewhere than on Windows the file must be readable and writable by its owner alone
        // (mode 600); Windows has no such mode and the call throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        using (var second = Run())
        {
            second.Start();
            Assert.True(second.PumpUntil(() => second.SignedIn), "the automatic sign-in after the restart failed");
            Assert.Equal(id, second.Id);
            Assert.Equal(id, UserAuthenticator.userID);
            // Leaves time for the alert and delayed restart that follow a sign-in by the player;
            // the automatic one must cause neither.
            second.Frames(400);
            Assert.Empty(second.Alerts);
            Assert.Equal(0, second.Harness.App.RestartCalls);

            // Must come before the logout click, which empties the session.
            secrets.Add(ClientManager.Session!);
            second.Click("Logout");
            Assert.False(second.SignedIn);
            Assert.True(second.LoginButtonsShown);
            Assert.False(second.LoaderShown);
            Assert.Equal("", ClientManager.Session);
            // The last player's values stay on show until refreshed.
            Assert.Equal(id, second.Id);
            logs.AddRange(second.Log.Messages);
        }

        using (var third = Run())
        {
            third.Start();
            // The same data folder is used again, so this shows that the logout lasts: the
            // start-up finishes and no automatic sign-in follows.
            Assert.True(third.PumpUntil(() => third.StartUpOver));
            third.Frames(30);
            Assert.False(third.SignedIn);
            Assert.Empty(third.Alerts);
            logs.AddRange(third.Log.Messages);
        }

        // No token and no e-mail address reached the game's log.
        var all = string.Join("\n", logs);
        Assert.DoesNotContain("driver@players.test", all);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, all);
    }

    [Theory]
    [InlineData("GoogleLogin", true)]
    [InlineData("FacebookLogin", false)]
    public void A_sign_in_the_player_never_approves_ends_when_its_time_is_up(string button, bool alerts)
    {
        browser.Approves = false;
        using var rig = new AccountRig(service.Url, data.Path, desktopProviders: true, browser: browser, configure: o =>
        {
            o.EncryptionKey = service.Key;
            // Short enough for the test to wait out in full, since nobody approves the page.
            o.InteractiveSignInTimeoutSeconds = 2;
        });
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.StartUpOver));
        rig.Click(button);
        // Makes sure the sign-in got as far as the browser, so that the loader going away below
        // means the time ran out and not that the sign-in failed earlier.
        Assert.True(rig.PumpUntil(() => browser.Opened.Count == 1));
        Assert.True(rig.PumpUntil(() => !rig.LoaderShown), "the loader never went");
        Assert.False(rig.SignedIn);
        Assert.True(rig.LoginButtonsShown);
        // The two buttons differ here: an expired Google sign-in shows one failure alert, an
        // expired Facebook one ends silently.
        Assert.Equal(alerts ? [UserAuthenticator.LoginFailedText] : [], rig.Alerts);
        Assert.False(File.Exists(Path.Combine(data.Path, ProviderCredentialStore.FileName)));
    }

    [Fact]
    public void Logout_during_a_browser_sign_in_drops_its_late_approval()
    {
        browser.Approves = false;
        using var rig = Run();
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.StartUpOver));
        rig.Click("GoogleLogin");
        // The page must be open before the logout, because its recorded address is what the late
        // approval uses.
        Assert.True(rig.PumpUntil(() => !browser.Opened.IsEmpty));
        // The logout button is hidden while a sign-in runs, so a click on it does nothing: the
        // logout comes through the account screen's own call, as the button's would.
        Assert.False(rig.Find("Canvas/Logout").ActiveSelf);
        rig.Screen.LogOut();
        // The player approves in the browser after all; the game has moved on.
        browser.Approves = true;
        Assert.True(browser.Open(browser.Opened.Single()));
        // Waits for both ends: the browser has finished approving, and the game has logged that it
        // discarded the answer. The frames after that would reveal a sign-in that still slipped
        // through.
        Assert.True(rig.PumpUntil(() => browser.ApprovalsDone == 1 && rig.Log.Contains("An answer for an earlier sign-in arrived")),
            "the late approval was not dropped: " + string.Join(" | ", rig.Log.Messages));
        rig.Frames(60);
        Assert.False(rig.SignedIn);
        Assert.Empty(rig.Alerts);
        // Null and the empty string both count as signed out. Mapping anything else to a fixed
        // word keeps the real token out of the failure message.
        Assert.Null(ClientManager.Session is { Length: > 0 } ? "session" : null);
        Assert.False(rig.Log.Contains("Google sign-in completed"));
    }

    [Fact]
    public void The_device_login_dialog_shows_the_code_until_the_player_approves()
    {
        browser.Approves = false;
        using var rig = Run();
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.StartUpOver));
        var dialog = rig.Find("Canvas/DeviceLogin");
        Assert.False(dialog.ActiveSelf);
        rig.Click("FacebookLogin");
        // The dialog may show the code a moment before the sign-in's own thread has opened the page.
        Assert.True(rig.PumpUntil(() => dialog.ActiveSelf && !browser.Opened.IsEmpty));
        var page = new Uri(Assert.Single(browser.Opened));
        // The opened address carries the code in its query, so the label can be compared with what
        // the provider issued.
        var code = System.Web.HttpUtility.ParseQueryString(page.Query)["user_code"];
        Assert.Equal(code, rig.Find("Canvas/DeviceLogin/Code").GetComponent<ParkingGame.Engine.Ui.TextLabel>()!.Text);
        Assert.Equal(page.GetLeftPart(UriPartial.Path), rig.Find("Canvas/DeviceLogin/Address").GetComponent<ParkingGame.Engine.Ui.TextLabel>()!.Text);

        // The player approves on the page.
        browser.Approves = true;
        // Opens the full address again, code included, so that the approval belongs to the sign-in
        // still waiting.
        Assert.True(browser.Open(page.AbsoluteUri));
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        Assert.False(dialog.ActiveSelf);
    }
}
