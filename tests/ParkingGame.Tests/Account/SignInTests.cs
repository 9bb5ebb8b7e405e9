/*
 * Drives player sign-in through the rig's buttons with fake Facebook and Google providers, against
 * a scripted service. StartedRig carries a rig past start-up and clears what start-up recorded. A
 * test then scripts the provider or the service, clicks, and pumps frames until a condition holds,
 * so scripts must be in place before the click that uses them. The checks read the requests the
 * service received, the alerts, the wall calls, the stored preferences and the log.
 * ClientManager.Session, ClientManager.apiPath and UserAuthenticator.userID are static, so they
 * belong to the process rather than to one rig.
 */
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>Sign-in by the player with the fake providers against the scripted service: the requests, every unusable answer, the late answer after a logout.</summary>
public sealed class SignInTests : ContractServiceTest
{
    /// <summary>
    /// Returns a rig that has finished start-up signed out, with one Facebook login scripted to
    /// succeed. Tests replace NextLogin or NextSignIn afterwards to change the outcome, and pass
    /// configure for options that must be set before start.
    /// </summary>
    AccountRig StartedRig(Action<AccountOptions>? configure = null)
    {
        var rig = new AccountRig(service.Url, data.Path, transport: service.Transport, configure: configure);
        rig.Facebook.CurrentAccessToken = "fb-token-1";
        // The logged-in flag is raised inside the login itself. Raised before Start, it would make
        // start-up sign the user in by itself, and the test would no longer be exercising the
        // click.
        rig.Facebook.NextLogin = () =>
        {
            rig.Facebook.IsLoggedIn = true;
            return Task.FromResult(FacebookResult.Token("fb-token-1"));
        };
        rig.Start();
        // Waiting for the stored country matters because the login request sends it as cc; a click
        // before the lookup ends could go out without it.
        Assert.True(rig.PumpUntil(() => rig.StartUpOver && rig.Prefs.HasKey(PrefKeys.Country)));
        // Start-up records a wall call of its own, so both lists are emptied to let tests compare
        // them whole against what the click caused.
        rig.Alerts.Clear();
        rig.Walls.Calls.Clear();
        return rig;
    }

    [Fact]
    public void Facebook_login_sends_the_token_country_and_referrer_and_owes_the_missing_push_token()
    {
        using var rig = StartedRig();
        // A stored empty referrer is still sent, as an empty ref field. The Google test below
        // stores none and expects the field to be absent.
        rig.Prefs.SetString(PrefKeys.Referrer, "");
        rig.Click("FacebookLogin");
        // Checked before a frame is pumped, so the click itself has to show the loader.
        Assert.True(rig.LoaderShown);
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        var login = Assert.Single(service.To("/api/auth/fblogin"));
        Assert.Equal("fb-token-1", login.Form["fbtoken"]);
        Assert.Equal("DE", login.Form["cc"]);
        Assert.Equal("", login.Form["ref"]);
        // No push token has been delivered yet, so did is left out of the form and
        // updateFirebaseTokenLater records the debt, which a separate update request settles once
        // the token arrives.
        Assert.False(login.Form.ContainsKey("did"));
        Assert.StartsWith("application/x-www-form-urlencoded", login.ContentType);
        Assert.Contains("login:public_profile,email", rig.Facebook.Calls);
        var profile = Assert.Single(service.To("/api/profile"));
        Assert.Equal("Bearer " + ClientManager.Session, profile.Authorization);
        Assert.Equal(["user:42"], rig.Walls.Calls);
        Assert.True(rig.Client.updateFirebaseTokenLater);

        // The push token arrives later: the next frame sends it under the session.
        rig.Push.DeliverToken("device-token-1");
        Assert.True(rig.PumpUntil(() => service.Devices.ContainsKey("device-token-1")));
        var update = Assert.Single(service.To("/api/auth/updateDeviceToken"));
        Assert.Equal("Bearer " + ClientManager.Session, update.Authorization);
        Assert.True(rig.PumpUntil(() => rig.Log.Contains("Device Token Updated")));
        Assert.False(rig.Client.updateFirebaseTokenLater);
        // Neither the push token nor the session may reach the log, even though the update is
        // logged as done.
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("device-token-1") || m.Contains(ClientManager.Session!));
    }

    [Fact]
    public void A_long_Google_ID_token_goes_as_multipart_with_the_push_token()
    {
        using var rig = StartedRig();
        // Delivered before the click, so the token travels inside the login as did and no later
        // update is needed to carry it.
        rig.Push.DeliverToken("device-token-2");
        // At 900 characters the form is expected as multipart, where the short Facebook token
        // above goes URL-encoded.
        var idToken = new string('a', 900);
        rig.Google.NextSignIn = () => Task.FromResult(new GoogleSignInUser(idToken, null));
        rig.Click("GoogleLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        var login = Assert.Single(service.To("/api/auth/glogin"));
        Assert.StartsWith("multipart/form-data", login.ContentType);
        Assert.Equal(idToken, login.Form["gtoken"]);
        Assert.Equal("device-token-2", login.Form["did"]);
        Assert.False(login.Form.ContainsKey("ref"));
        Assert.True(rig.Log.Contains("============= Start Google Login ================="));
        Assert.Equal("google", rig.Prefs.GetString(PrefKeys.LastUsedProvider));
        Assert.True(rig.Google.Configuration.RequestIdToken);
        Assert.False(rig.Google.Configuration.UseGameSignIn);
        Assert.Equal("parkinggame-desktop.dev-idp.local", rig.Google.Configuration.WebClientId);
    }

    /// <summary>
    /// Each row is a label and a raw body. A usable answer is JSON whose data is text scrambled
    /// with ContractService.Key, which unscrambles to JSON holding result.token, and the token must
    /// be able to stand in a header. The rows break one of these steps at a time: the outer JSON,
    /// the scrambling, the key, the inner shape, or the token's characters.
    /// </summary>
    public static TheoryData<string, string> UnusableLoginAnswers => new()
    {
        { "no data", "{\"message\":\"Unauthorized\"}" },
        { "not JSON", "Internal error" },
        { "data not scrambled", "{\"data\":\"hello\"}" },
        { "data ends in x", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"result\":{\"token\":\"t\"}}", ContractService.Key) + "x\"}" },
        { "no result", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"token\":\"t\"}", ContractService.Key) + "\"}" },
        { "no token", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"result\":{}}", ContractService.Key) + "\"}" },
        { "token breaks a header", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"result\":{\"token\":\"a\\r\\nX-Evil: 1\"}}", ContractService.Key) + "\"}" },
        { "token not ASCII", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"result\":{\"token\":\"tökén\"}}", ContractService.Key) + "\"}" },
        { "scrambled with another key", "{\"data\":\"" + ReferenceScrambler.Encrypt("{\"result\":{\"token\":\"t\"}}", "Zz9yXw8vUt7S") + "\"}" },
    };

    [Theory]
    [MemberData(nameof(UnusableLoginAnswers))]
    public void An_unusable_login_answer_fails_with_the_alert(string what, string body)
    {
        // The label serves to name the row in the test output; the discard marks the parameter as
        // used.
        _ = what;
        using var rig = StartedRig();
        service.Answer("/api/auth/fblogin", body, status: 401);
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.Alerts.Count > 0 && !rig.LoaderShown));
        Assert.Equal([UserAuthenticator.LoginFailedText], rig.Alerts);
        Assert.False(rig.SignedIn);
        Assert.True(rig.LoginButtonsShown);
        // The failed login asks for the wall without a user, where a successful one asks for
        // "user:42". No profile is fetched, since that needs a session and none was stored.
        Assert.Equal(["simple"], rig.Walls.Calls);
        Assert.Empty(service.To("/api/profile"));
        Assert.Null(ClientManager.Session);
    }

    /// <summary>
    /// The rows show that the record is filled in the order uid, name, email, points, stopping at
    /// the first unusable field and keeping what was already written. For uid 46 the email is
    /// missing, so id and name change while the email stays "design@mail". Null or empty names
    /// become the default name and a null email becomes empty, without failure. Points must be a
    /// JSON number within 32 bits: 3000000000 exceeds 2147483647 and fails after the other three
    /// fields were stored.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Profiles => new()
    {
        // body, expected id, name, email, and the failure ("" for none)
        { "{\"uid\":42,\"name\":\"Ann\",\"email\":\"a@b.c\",\"points\":1500}", "42", "Ann", "a@b.c", "" },
        { "{\"uid\":\"007\",\"name\":null,\"email\":null,\"points\":0}", "007", UserAuthenticator.DefaultName, "", "" },
        { "{\"uid\":9,\"name\":\"\",\"email\":\"e\",\"points\":-3}", "9", UserAuthenticator.DefaultName, "e", "" },
        { "{\"uid\":43,\"name\":\"Bo\",\"email\":\"x@y.z\"}", "43", "Bo", "x@y.z", "no points" },
        { "{\"uid\":44,\"name\":\"Bo\",\"email\":\"x@y.z\",\"points\":\"12\"}", "44", "Bo", "x@y.z", "points as text" },
        { "{\"uid\":45,\"name\":\"Bo\",\"email\":\"x@y.z\",\"points\":3000000000}", "45", "Bo", "x@y.z", "points past 32 bits" },
        { "{\"uid\":46,\"name\":\"Bo\",\"points\":1}", "46", "Bo", "design@mail", "no email" },
        { "{\"uid\":47,\"email\":\"x\",\"points\":1}", "47", "design", "design@mail", "no name" },
        { "{\"name\":\"Bo\",\"email\":\"x\",\"points\":1}", "design", "design", "design@mail", "no uid" },
        { "[]", "design", "design", "design@mail", "an array" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_profile_fills_the_record_field_by_field(string body, string id, string name, string email, string failure)
    {
        using var rig = StartedRig();
        var record = rig.Auth.userData!;
        // Recognisable starting values, so a field the answer did not reach can be told from one
        // that was written.
        record.id = "design";
        record.name = "design";
        record.email = "design@mail";
        service.Answer("/api/profile", body);
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => !rig.LoaderShown && service.To("/api/profile").Any()));
        // A few more frames let anything that follows the answer happen before the record is
        // compared.
        rig.Frames(5);
        Assert.Equal((id, name, email), (record.id, record.name, record.email));
        if (failure == "")
        {
            Assert.True(rig.SignedIn);
            Assert.Equal(id, rig.Id);
            Assert.Equal(id, UserAuthenticator.userID);
            // A sign-in the player asked for ends with the restart notice, unlike the automatic
            // ones at start, which raise no alert.
            Assert.Equal([UserAuthenticator.RestartText], rig.Alerts);
        }
        else
        {
            Assert.False(rig.SignedIn);
            Assert.Equal([UserAuthenticator.LoginFailedText], rig.Alerts);
            // The static user id stays at "None" on failure, even in rows where the record itself
            // already took the new id.
            Assert.Equal("None", UserAuthenticator.userID);
            Assert.True(rig.LoginButtonsShown);
        }
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("a@b.c") || m.Contains("x@y.z"));
    }

    [Fact]
    public void A_profile_answer_that_arrives_after_logout_changes_nothing()
    {
        using var rig = StartedRig();
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        var session = ClientManager.Session;

        // Hold keeps the profile answer back until held is completed, which lets the logout happen
        // between request and answer.
        var held = service.Hold("/api/profile");
        // A changed balance makes a wrongly applied answer visible: the coins would no longer read
        // 1500.
        service.Players.Single().Points = 99999;
        rig.Click("Refresh");
        // The first profile request belonged to the sign-in, so a count of two means the refresh
        // has reached the service and is waiting there when the logout comes.
        Assert.True(rig.PumpUntil(() => service.To("/api/profile").Count() == 2));
        rig.Click("Logout");
        Assert.False(rig.SignedIn);
        Assert.Equal("", ClientManager.Session);
        Assert.Contains("logout", rig.Facebook.Calls);

        held.SetResult();
        // The log line is the sign that the late answer was received and discarded. Without
        // waiting for it, the checks below could pass simply because the answer had not arrived
        // yet.
        Assert.True(rig.PumpUntil(() => rig.Log.Contains("was dropped")));
        rig.Frames(5);
        Assert.False(rig.SignedIn);
        Assert.True(rig.LoginButtonsShown);
        Assert.False(rig.AccountButtonsShown);
        Assert.Equal("1500", rig.Coins);
        Assert.Equal(1500, rig.Auth.userData!.currencyBalance);
        // This is the notice from the first sign-in, which was not cleared; the dropped answer
        // adds no alert of its own.
        Assert.Equal([UserAuthenticator.RestartText], rig.Alerts);
        Assert.NotEqual(session, ClientManager.Session);
    }

    /// <summary>
    /// A refresh refused with 401 ends the signed-in state and shows the login buttons, but the
    /// session token stays as it was. That differs from the logout in the test above, which empties
    /// it.
    /// </summary>
    [Fact]
    public void A_failed_refresh_while_signed_in_signs_out_and_keeps_the_session()
    {
        using var rig = StartedRig();
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        var session = ClientManager.Session;
        rig.Alerts.Clear();
        service.Answer("/api/profile", "{\"message\":\"Unauthorized\"}", 401);
        rig.Click("Refresh");
        Assert.True(rig.PumpUntil(() => !rig.SignedIn));
        Assert.Equal([UserAuthenticator.LoginFailedText], rig.Alerts);
        Assert.True(rig.LoginButtonsShown);
        Assert.Equal(session, ClientManager.Session);
    }

    [Fact]
    public void Saving_an_absent_session_token_keeps_the_one_held_and_the_next_refresh_goes_out_under_it()
    {
        using var rig = StartedRig();
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        var session = ClientManager.Session;
        Assert.False(string.IsNullOrEmpty(session));
        // Null stands for an answer that carried no new token. It must not wipe the session, or
        // the refresh below would lose its Bearer header.
        rig.Client.SaveSessionToken(null);
        Assert.Equal(session, ClientManager.Session);
        rig.Click("Refresh");
        Assert.True(rig.PumpUntil(() => service.To("/api/profile").Count() == 2));
        Assert.Equal("Bearer " + session, service.To("/api/profile").Last().Authorization);
    }

    /// <summary>
    /// A push token that arrives without a session is owed until there is one. With
    /// DeviceTokenRetries at 2, three requests go out, the first try and two retries, and then the
    /// alert is raised and sending stops while the player stays signed in.
    /// </summary>
    [Fact]
    public void The_owed_device_token_waits_for_a_session_and_retries_a_bounded_number_of_times()
    {
        using var rig = StartedRig(o =>
        {
            o.DeviceTokenRetries = 2;
            o.BackendTimeoutSeconds = 0.3;
        });
        // Holding the login answer keeps the rig without a session while the push token is
        // delivered.
        var held = service.Hold("/api/auth/fblogin");
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => service.To("/api/auth/fblogin").Any()));
        // The token arrives while the login is under way: nothing goes out without a session.
        rig.Push.DeliverToken("device-token-3");
        rig.Frames(30);
        Assert.Empty(service.To("/api/auth/updateDeviceToken"));
        Assert.True(rig.Client.updateFirebaseTokenLater);

        // The hang has to be scripted before the login is released, because the owed update goes
        // out as soon as a session exists.
        service.Hang("/api/auth/updateDeviceToken");
        held.SetResult();
        // The profile fetch of the sign-in runs on the same clock: it is answered before the clock
        // moves, else a slow answer would run out of time with the first try.
        Assert.True(rig.PumpUntil(() => rig.SignedIn), "the sign-in never finished");
        // Each try runs out of time in its turn.
        for (int tried = 1; tried <= 3; tried++)
        {
            // The clock moves after the current try has been seen at the service, so each 0.3
            // second step ends exactly that try. The steps after tries 1 and 2 lead to the next
            // request, and the step after try 3 leads to the alert.
            Assert.True(rig.PumpUntil(() => service.To("/api/auth/updateDeviceToken").Count() == tried), $"try {tried} never went out");
            service.Clock.Advance(TimeSpan.FromSeconds(0.3));
        }
        Assert.True(rig.PumpUntil(() => rig.Alerts.Contains(ClientManager.ErrorDeviceToken)));
        var tries = service.To("/api/auth/updateDeviceToken").ToList();
        Assert.Equal(3, tries.Count);
        Assert.All(tries, t => Assert.Equal("Bearer " + ClientManager.Session, t.Authorization));
        // A long run of frames shows that no fourth request follows the alert.
        rig.Frames(3000);
        Assert.Equal(3, service.To("/api/auth/updateDeviceToken").Count());
        Assert.True(rig.SignedIn);
    }

    /// <summary>
    /// The columns are the body, the log text to wait for and the expected alert, with null for
    /// none. A JSON object counts as a refusal and is logged, whether its message is missing, a
    /// number or other text. The body that is not JSON raises the alert instead. The player stays
    /// signed in throughout.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"Unauthorized\"}", "Device Failed to Update", null)]
    [InlineData("{\"message\":1}", "Device Failed to Update", null)]
    [InlineData("{}", "Device Failed to Update", null)]
    [InlineData("nope", null, ClientManager.ErrorDeviceToken)]
    public void A_refused_device_token_update_is_only_logged(string body, string? logged, string? alert)
    {
        using var rig = StartedRig();
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        rig.Alerts.Clear();
        service.Answer("/api/auth/updateDeviceToken", body, 401);
        rig.Push.DeliverToken("device-token-4");
        // Waits for whichever outcome the row names, as the request arriving does not yet mean its
        // answer was handled.
        Assert.True(rig.PumpUntil(() => service.To("/api/auth/updateDeviceToken").Any() && (logged == null || rig.Log.Contains(logged)) && (alert == null || rig.Alerts.Count > 0)));
        Assert.Equal(alert == null ? [] : [alert], rig.Alerts);
        Assert.True(rig.SignedIn);
    }

    /// <summary>
    /// Three rigs share one data folder, so the country stored by the first is found by the second
    /// and no further lookup is sent.
    /// </summary>
    [Fact]
    public void The_country_is_looked_up_once_and_an_unusable_answer_alerts()
    {
        // The block disposes the first rig before the next one opens the same data folder.
        using (var rig = StartedRig())
        {
            Assert.Equal("DE", rig.Prefs.GetString(PrefKeys.Country));
            Assert.Single(service.To("/json/"));
            Assert.Null(service.To("/json/").Single().Authorization);
        }
        using (var again = new AccountRig(service.Url, data.Path, transport: service.Transport))
        {
            again.Start();
            Assert.True(again.PumpUntil(() => again.StartUpOver));
            Assert.Single(service.To("/json/"));
        }
        // Removing the stored preferences makes the third rig look the country up again, this time
        // against the scripted HTML answer. The alert is raised and no country is stored.
        File.Delete(Path.Combine(data.Path, "preferences.json"));
        service.Answer("/json/", "<html>", 500, "text/html");
        using var broken = new AccountRig(service.Url, data.Path, transport: service.Transport);
        broken.Start();
        Assert.True(broken.PumpUntil(() => broken.Alerts.Contains(UserAuthenticator.CountryAnswerError)));
        Assert.False(broken.Prefs.HasKey(PrefKeys.Country));
    }

    /// <summary>
    /// An error or a closed dialog ends quietly, while a login that reports success without a token
    /// raises the alert. No login request goes out in these cases.
    /// </summary>
    [Theory]
    [InlineData("error", false)]
    [InlineData("closed", false)]
    [InlineData("no token", true)]
    public void Facebook_login_results_fail_with_or_without_the_alert(string result, bool alert)
    {
        using var rig = StartedRig();
        rig.Facebook.NextLogin = result switch
        {
            "error" => () => Task.FromResult(FacebookResult.Failed("denied")),
            "closed" => () => Task.FromResult(FacebookResult.WasCancelled()),
            _ => () =>
            {
                rig.Facebook.IsLoggedIn = true;
                // Clears the token StartedRig put there, which could otherwise stand in for the
                // empty one in the result, as the next test shows for a closed dialog.
                rig.Facebook.CurrentAccessToken = null;
                return Task.FromResult(FacebookResult.Token(""));
            },
        };
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => !rig.LoaderShown));
        Assert.Equal(alert ? [UserAuthenticator.LoginFailedText] : [], rig.Alerts);
        Assert.Empty(service.To("/api/auth/fblogin"));
    }

    /// <summary>
    /// The logged-in state outweighs the dialog's result: although the result says cancelled, the
    /// token held by the provider is sent and the sign-in completes.
    /// </summary>
    [Fact]
    public void A_closed_dialog_while_Facebook_still_holds_a_logged_in_user_signs_in_with_its_current_token()
    {
        using var rig = StartedRig();
        rig.Facebook.NextLogin = () =>
        {
            rig.Facebook.IsLoggedIn = true;
            rig.Facebook.CurrentAccessToken = "fb-kept";
            return Task.FromResult(FacebookResult.WasCancelled());
        };
        rig.Click("FacebookLogin");
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        Assert.Equal("fb-kept", Assert.Single(service.To("/api/auth/fblogin")).Form["fbtoken"]);
    }

    /// <summary>
    /// Unlike a closed Facebook dialog, a cancelled Google sign-in does raise the alert, just as a
    /// failed one does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Google_sign_in_that_fails_or_is_cancelled_alerts(bool cancelled)
    {
        using var rig = StartedRig();
        // Task.FromCanceled throws unless its token is already cancelled, hence the token
        // constructed with true.
        rig.Google.NextSignIn = cancelled ? () => Task.FromCanceled<GoogleSignInUser>(new CancellationToken(true))
            : () => Task.FromException<GoogleSignInUser>(new InvalidOperationException("refused"));
        rig.Click("GoogleLogin");
        Assert.True(rig.PumpUntil(() => !rig.LoaderShown));
        Assert.Equal([UserAuthenticator.LoginFailedText], rig.Alerts);
        Assert.Empty(service.To("/api/auth/glogin"));
    }

    [Fact]
    public void A_silent_Google_sign_in_at_start_signs_in_without_a_restart()
    {
        // Built directly instead of through StartedRig, because the last provider and the silent
        // answer must be set before Start.
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport);
        rig.Prefs.SetString(PrefKeys.LastUsedProvider, "google");
        rig.Google.NextSilent = () => Task.FromResult(new GoogleSignInUser("g-silent", null));
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        Assert.Equal(["silent"], rig.Google.Calls);
        Assert.True(rig.Auth.isAutoLogin);
        // Gives a restart or an alert ample frames to appear; an automatic sign-in must cause
        // neither.
        rig.Frames(400);
        Assert.Empty(rig.Alerts);
        Assert.Equal(0, rig.Harness.App.RestartCalls);

        rig.Click("Logout");
        // Logging out overwrites the stored provider, so the next start does not try a silent
        // Google sign-in.
        Assert.Equal("notgoogle", rig.Prefs.GetString(PrefKeys.LastUsedProvider));
        Assert.Contains("signout", rig.Google.Calls);
    }

    [Theory]
    [InlineData("FacebookLogin", true)]
    [InlineData("GoogleLogin", false)]
    public void A_login_request_that_cannot_be_sent_fails_with_the_alert_for_Facebook_only(string button, bool alert)
    {
        using var rig = StartedRig();
        rig.Google.NextSignIn = () => Task.FromResult(new GoogleSignInUser("g-token", null));
        // Changed after start-up so that just the login is affected. Plain http to a machine other
        // than this one is refused before sending, which is why no request is recorded.
        ClientManager.apiPath = "http://backend.example.com";
        rig.Click(button);
        Assert.True(rig.PumpUntil(() => !rig.LoaderShown));
        Assert.Equal(alert ? [UserAuthenticator.LoginFailedText] : [], rig.Alerts);
        Assert.Equal(["simple"], rig.Walls.Calls);
        Assert.Empty(service.To("/api/auth/fblogin").Concat(service.To("/api/auth/glogin")));
    }

    [Fact]
    public void A_country_lookup_that_cannot_be_sent_alerts_and_changes_nothing_else()
    {
        // StartedRig cannot be used here: it waits for a stored country, and with an ftp address
        // none is ever stored.
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport, configure: o => o.GeolocationBaseUrl = "ftp://geo.example");
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.StartUpOver));
        Assert.Equal([UserAuthenticator.CountryBuildError], rig.Alerts);
        Assert.False(rig.Prefs.HasKey(PrefKeys.Country));
    }

    [Fact]
    public void While_Facebook_covers_the_game_it_stands_still()
    {
        using var rig = StartedRig();
        var hide = rig.Facebook.VisibilityCallback!;
        // The callback is made from another thread to show that it may arrive off the game's
        // thread. Join makes sure the call is over before the frame that has to apply it.
        var other = new Thread(() => hide(false));
        other.Start();
        other.Join();
        rig.Frames(1);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        hide(true);
        rig.Frames(1);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }
}
