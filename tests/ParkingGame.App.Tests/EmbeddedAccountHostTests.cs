/*
 * Runs the embedded account service inside the test process and follows it from start to stop over
 * real HTTP. StartInBackground gives a host whose Service task yields the running service;
 * disposing the host must end it, whether it was already up or still starting.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.App;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

public class EmbeddedAccountHostTests
{
    [Fact]
    public async Task The_game_starts_its_account_service_in_the_background_logs_its_url_and_stops_it()
    {
        using var data = new TempFolder();
        var logs = new RecordingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var host = EmbeddedAccountHost.StartInBackground(data.Path, factory, new EmbeddedAccountHost.Settings())!;
        // Bounds the start: after 60 seconds this throws instead of hanging the test run.
        var service = await host.Service.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(service);
        Assert.Contains(logs.Messages, m => m == "Account service listening on " + service.BaseUrl);

        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using (var version = await client.PostAsync("/api/ver", null))
            Assert.Equal("{\"v\":27,\"f\":0}", await version.Content.ReadAsStringAsync());
        host.Dispose();
        // PostAsync does not throw for an error status, so this exception means that no HTTP
        // answer came back at all.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync("/api/ver", null));
        // Checked after the stop, so messages logged during shutdown are covered too.
        Assert.DoesNotContain(logs.Messages, m => m.Contains(EmbeddedAccountHost.Settings.DefaultScramblerKey));
    }

    [Fact]
    public async Task A_game_that_quits_at_once_stops_a_service_still_starting()
    {
        using var data = new TempFolder();
        using var factory = LoggerFactory.Create(_ => { });
        var host = EmbeddedAccountHost.StartInBackground(data.Path, factory, new EmbeddedAccountHost.Settings())!;
        host.Dispose();
        // Dispose must not return while the start is still under way. The task may then hold null
        // or a service that did come up; in the second case its address must no longer answer.
        Assert.True(host.Service.IsCompleted);
        if (await host.Service is { } service)
        {
            using var client = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync(service.BaseAddress + "api/ver", null));
        }
    }
}
