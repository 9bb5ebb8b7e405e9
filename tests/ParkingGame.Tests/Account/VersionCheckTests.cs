/*
 * Tests the version request made at start-up: which answers open the update popup, which raise an
 * alert, and that sign-in begins regardless. Each test scripts the service first, then runs a rig
 * through StartUp, or through Start alone when it must act midway. Timeouts run on the service's
 * own clock, which a test moves forward by hand. The later tests cover which addresses may be used
 * and the wait for an embedded service that is not listening yet.
 */
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>The version check at start against scripted answers: the popup, the failure alerts, and sign-in beginning in every case.</summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    readonly TempFolder identity = new();
    readonly TempFolder data = new();
    ContractService service = null!;

    public async Task InitializeAsync() => service = await ContractService.StartInProcessAsync(identity.Path);

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        identity.Dispose();
        data.Dispose();
    }

    bool PopupShown(AccountRig rig) => rig.Find("Canvas/Update").ActiveSelf;
    bool CloseShown(AccountRig rig) => rig.Find("Canvas/Update/Close").ActiveSelf;

    /// <summary>Runs the start-up until sign-in has begun (the Facebook SDK was set up) and the start-up is over.</summary>
    static void StartUp(AccountRig rig)
    {
        rig.Start();
        // Waiting for "activate" as well as the hidden loader matters, because the loader alone
        // could be hidden before sign-in was reached.
        Assert.True(rig.PumpUntil(() => rig.Facebook.Calls.Contains("activate") && !rig.LoaderShown), "sign-in never began");
    }

    /// <summary>
    /// The columns are v, f, the app's own version, and whether a popup opens and is forced. The
    /// popup opens when v is greater than the app's version, so 28 against 27 opens it and 27
    /// against 27 does not. Both may be numbers or text, with spaces or a sign. Just 1 or "1" in f
    /// forces the update by hiding the close button; true, "yes" and null leave it closable.
    /// </summary>
    [Theory]
    [InlineData("28", "0", "27", true, false)]
    [InlineData("28", "1", "27", true, true)]
    [InlineData("28", "\"1\"", "27", true, true)]
    [InlineData("\"28\"", "0", "27", true, false)]
    [InlineData("\" 28 \"", "0", "27", true, false)]
    [InlineData("28", "true", "27", true, false)]
    [InlineData("28", "\"yes\"", "27", true, false)]
    [InlineData("28", "null", "27", true, false)]
    [InlineData("27", "1", "27", false, false)]
    [InlineData("26", "1", "27", false, false)]
    [InlineData("-5", "0", "+27", false, false)]
    public void The_update_popup_follows_the_servers_version(string v, string f, string appVersion, bool popup, bool forced)
    {
        service.VersionJson = v;
        service.ForceJson = f;
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport, configure: o => o.AppVersionName = appVersion);
        StartUp(rig);
        Assert.Equal(popup, PopupShown(rig));
        Assert.Equal(popup && !forced, CloseShown(rig));
        Assert.Empty(rig.Alerts);
        var request = Assert.Single(service.To("/api/ver"));
        Assert.Equal("POST", request.Method);
        Assert.Null(request.Authorization);
        Assert.True(request.BodyEmpty);
        Assert.True(rig.Log.Contains("Server App Version Data: "));
        // The version is logged as the parsed number, so "+27" appears as 27.
        Assert.True(rig.Log.Contains("App Version: " + appVersion.TrimStart('+')));
    }

    /// <summary>
    /// The columns are a label, the body and the app's version. Both fields must be present and v
    /// must be a whole number within 32 bits; 4294967296 is 2 to the power 32 and does not fit. In
    /// the last row the answer is fine, but the app's own "1.0.3" is not a whole number and fails
    /// the same way.
    /// </summary>
    public static TheoryData<string, string, string> UnusableAnswers => new()
    {
        { "no v", "{\"f\":0}", "27" },
        { "no f", "{\"v\":28}", "27" },
        { "v not a number", "{\"v\":\"abc\",\"f\":0}", "27" },
        { "v fractional", "{\"v\":28.5,\"f\":0}", "27" },
        { "v past 32 bits", "{\"v\":4294967296,\"f\":0}", "27" },
        { "not JSON", "<html><body>Bad gateway</body></html>", "27" },
        { "empty body", "", "27" },
        { "an array", "[28,0]", "27" },
        { "dotted version name", "{\"v\":28,\"f\":0}", "1.0.3" },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void An_unusable_answer_alerts_and_sign_in_still_begins(string what, string body, string appVersion)
    {
        _ = what;
        // A body starting with an angle bracket is sent as a 502 HTML page, the others as 200
        // JSON, so failure does not depend on the status.
        service.Answer("/api/ver", body, status: body.StartsWith('<') ? 502 : 200, contentType: body.StartsWith('<') ? "text/html" : "application/json");
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport, configure: o => o.AppVersionName = appVersion);
        StartUp(rig);
        Assert.Equal([ClientManager.ErrorAnswer], rig.Alerts);
        Assert.False(PopupShown(rig));
        Assert.True(rig.LoginButtonsShown);
    }

    [Fact]
    public void A_backend_that_never_answers_times_out_into_the_failure_path()
    {
        service.Hang("/api/ver");
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport, configure: o => o.BackendTimeoutSeconds = 0.5);
        rig.Start();
        // The request must be at the service before the clock moves, so that the half second runs
        // out on this request.
        Assert.True(rig.PumpUntil(() => service.To("/api/ver").Any()));
        service.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(rig.PumpUntil(() => rig.Facebook.Calls.Contains("activate") && !rig.LoaderShown), "sign-in never began");
        Assert.Equal([ClientManager.ErrorAnswer], rig.Alerts);
    }

    [Fact]
    public void A_connection_closed_without_an_answer_is_no_response()
    {
        // Aborting drops the connection without a status or body, which ends in the same alert as
        // an unreadable answer.
        service.Script("/api/ver", c =>
        {
            c.Abort();
            return Task.CompletedTask;
        });
        using var rig = new AccountRig(service.Url, data.Path, transport: service.Transport);
        StartUp(rig);
        Assert.Equal([ClientManager.ErrorAnswer], rig.Alerts);
    }

    [Theory]
    [InlineData("http", false)]
    [InlineData("ftp://127.0.0.1:1", false)]
    [InlineData("http://backend.example.com", false)]
    [InlineData("http://127.0.0.1:1", true)]
    public void An_address_that_cannot_be_used_fails_at_once_or_finds_no_one(string address, bool sent)
    {
        // No scripted transport is passed, so the address itself decides the outcome.
        using var rig = new AccountRig(address, data.Path);
        StartUp(rig);
        // Refused before sending ("occurred"), or sent to a closed port and unanswered ("occured").
        Assert.Equal([sent ? ClientManager.ErrorAnswer : ClientManager.ErrorBuilding], rig.Alerts.Where(a => a.StartsWith("An Error has")).Take(1));
    }

    [Fact]
    public void Plain_http_to_another_machine_goes_out_only_with_the_insecure_setting()
    {
        // Without the setting, plain http is allowed to this machine alone, by name or loopback
        // address, while https may go anywhere. The refusal names the setting that would lift it.
        Assert.False(BackendAddress.IsAllowed("http://backend.example.com", false, out var why));
        Assert.Contains("AllowInsecureHttp", why);
        Assert.True(BackendAddress.IsAllowed("http://backend.example.com", true, out _));
        Assert.True(BackendAddress.IsAllowed("https://backend.example.com/prefix", false, out _));
        Assert.True(BackendAddress.IsAllowed("http://[::1]:5000", false, out _));
        Assert.True(BackendAddress.IsAllowed("http://localhost:5000", false, out _));
    }

    [Fact]
    public void The_check_waits_for_the_embedded_service_to_listen()
    {
        // With this option SetResult does not run the waiting code inside the test's own call.
        var listening = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        service.VersionJson = "28";
        using var rig = new AccountRig("", data.Path, transport: service.Transport, configure: o => o.PendingBackend = listening.Task);
        rig.Start();
        // While the address is pending, frames pass without a request or an alert; the check is
        // delayed, not failed.
        rig.Frames(20);
        Assert.Empty(service.To("/api/ver"));
        Assert.Empty(rig.Alerts);
        listening.SetResult(service.Url);
        Assert.True(rig.PumpUntil(() => rig.Facebook.Calls.Contains("activate")));
        Assert.Single(service.To("/api/ver"));
        Assert.True(PopupShown(rig));
        // The address delivered by the task becomes the one used by the client and the options.
        Assert.Equal(service.Url, ClientManager.apiPath);
        Assert.Equal(service.Url, rig.Options.Backend);
    }

    /// <summary>
    /// Two ways of not listening: a task that completes with null, and one that stays pending until
    /// the half-second limit passes. Both give the alert for a request that could not be built, as
    /// there is no address to send to.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_service_that_never_listens_fails_the_check_and_sign_in_still_begins(bool reportsFailure)
    {
        var listening = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (reportsFailure) listening.SetResult(null);
        using var rig = new AccountRig("", data.Path, transport: service.Transport, configure: o =>
        {
            o.PendingBackend = listening.Task;
            o.BackendTimeoutSeconds = 0.5;
        });
        StartUp(rig);
        Assert.Equal(ClientManager.ErrorBuilding, rig.Alerts.First());
        Assert.Empty(service.Requests);
    }
}
