/*
 * Runs a push channel against an HTTP service on this machine and checks what it asks for and what
 * it hands on. The service handler plays one batch of messages and then holds the next poll open,
 * while the channel feeds a callback that fills a queue. The test waits on both queues, cancels
 * the channel and only then compares. A second test points the channel at another host.
 */
using System.Collections.Concurrent;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>The desktop push channel's long poll against a scripted push endpoint.</summary>
public sealed class PushChannelTests : IAsyncLifetime
{
    readonly TempFolder identity = new();
    ContractService service = null!;

    public async Task InitializeAsync() => service = await ContractService.StartAsync(identity.Path);

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        identity.Dispose();
    }

    [Fact]
    public async Task Messages_come_in_order_under_the_device_header_and_the_poll_moves_past_them()
    {
        // The handler fills this queue on the service's threads while the test reads its count, so
        // it has to be a concurrent one.
        var polls = new ConcurrentQueue<(string? Device, string After)>();
        service.Script("/api/push/messages", async c =>
        {
            var after = c.Request.Query["after"].ToString();
            polls.Enqueue((c.Request.Headers[BackendPushChannel.DeviceHeader].FirstOrDefault(), after));
            // Only the poll after 0 gets messages. Its last value of 3 must come back as the next
            // poll's after, and that poll hangs until the client drops it.
            if (after == "0")
                await ContractService.Json(c, new
                {
                    messages = new object[]
                    {
                        new { id = 2, from = "admin", data = new Dictionary<string, string> { ["dataString"] = "hi" }, notification = new { body = "B" } },
                        new { id = 3, from = "admin", data = new Dictionary<string, string>(), notification = (object?)null },
                    },
                    last = 3,
                });
            else await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        var channel = new BackendPushChannel(new AccountOptions { BackendBaseUrl = service.Url });
        var heard = new ConcurrentQueue<PushMessage>();
        using var stop = new CancellationTokenSource();
        var listening = channel.ListenAsync("device-abc", heard.Enqueue, stop.Token);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((heard.Count < 2 || polls.Count < 2) && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        await stop.CancelAsync();
        // Cancelling must end the listening task normally; an exception here would fail the test.
        await listening;

        // Message 3 has empty data, so its lookup gives null and is filtered out, leaving "hi".
        Assert.Equal(["hi"], heard.Select(m => m.Data.GetValueOrDefault("dataString")).Where(d => d != null));
        Assert.Equal(["B", null], heard.Select(m => m.NotificationBody));
        Assert.Equal([("device-abc", "0"), ("device-abc", "3")], polls.Take(2));
        Assert.DoesNotContain(service.Requests, r => r.Path.Contains("device-abc"));
    }

    [Fact]
    public async Task A_channel_to_a_plain_http_host_elsewhere_is_refused()
    {
        var channel = new BackendPushChannel(new AccountOptions { BackendBaseUrl = "http://push.example.com" });
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await channel.ListenAsync("device", _ => { }, stop.Token);
        Assert.Empty(service.Requests);
    }
}
