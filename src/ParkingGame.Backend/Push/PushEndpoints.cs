using System.Text.Json;
using ParkingGame.Backend.Api;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Postbacks;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Push;

/// <summary>
/// The push channel. A device listens with a long poll, GET /api/push/messages?after=N with its
/// token in the "X-Device-Token" header (kept out of URLs and logs): the answer comes as soon as a
/// message newer than N is queued, or empty after the wait. POST /api/push/send, with the
/// administrator's key in "X-Admin-Key", queues a message for a device token or for every device
/// of a user.
/// </summary>
public static class PushEndpoints
{
    public const string DeviceHeader = "X-Device-Token";
    public const string AdminHeader = "X-Admin-Key";
    const int MaxBatch = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/push/messages", PollAsync).RequireRateLimiting(RateLimits.Push);
        app.MapPost("/api/push/send", SendAsync).RequireRateLimiting(RateLimits.Push);
    }

    static async Task<IResult> PollAsync(HttpContext http, AccountStore store, PushNotifier notifier, TimeProvider clock, IHostApplicationLifetime lifetime, CancellationToken requestAborted)
    {
        // A poll ends with the caller or with the service, so a stop never waits out a poll.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(requestAborted, lifetime.ApplicationStopping);
        var ct = both.Token;
        var device = http.Request.Headers[DeviceHeader].ToString();
        if (device.Length is 0 or > AccountEndpoints.MaxDeviceTokenLength) return Answers.Message($"Missing {DeviceHeader}", StatusCodes.Status400BadRequest);
        long after = long.TryParse(http.Request.Query["after"], out var a) && a > 0 ? a : 0;
        var options = http.RequestServices.Options().Push;
        // "NaN" parses as a number yet is no time to wait.
        double wait = double.TryParse(http.Request.Query["wait"], System.Globalization.CultureInfo.InvariantCulture, out var w) && !double.IsNaN(w) ? w : options.MaxWaitSeconds;
        var deadline = clock.GetUtcNow() + TimeSpan.FromSeconds(Math.Clamp(wait, 0, options.MaxWaitSeconds));

        while (true)
        {
            var stored = await store.PushMessagesAfterAsync(device, after, MaxBatch, requestAborted);
            var left = deadline - clock.GetUtcNow();
            if (stored.Count > 0 || left <= TimeSpan.Zero)
            {
                var messages = stored.Select(Delivered).ToList();
                return Results.Json(new PollBody(messages, stored.Count > 0 ? stored[^1].Id : after));
            }
            // Woken at once by a send on any instance; the periodic look covers a wake-up lost with a connection.
            var recheck = TimeSpan.FromSeconds(options.RecheckSeconds);
            try { await notifier.WaitAsync(device, left < recheck ? left : recheck, clock, ct); }
            catch (OperationCanceledException) when (lifetime.ApplicationStopping.IsCancellationRequested && !requestAborted.IsCancellationRequested)
            {
                return Results.Json(new PollBody([], after));
            }
        }
    }

    static async Task<IResult> SendAsync(HttpContext http, AccountStore store, PushNotifier notifier, TimeProvider clock, CancellationToken ct)
    {
        var options = http.RequestServices.Options().Push;
        if (string.IsNullOrEmpty(options.AdminKey)) return Answers.Message("Not Found", StatusCodes.Status404NotFound);
        if (!Signatures.KeyEquals(options.AdminKey, http.Request.Headers[AdminHeader].ToString())) return Answers.Unauthorized();

        PushSendRequest? request;
        try { request = await http.Request.ReadFromJsonAsync<PushSendRequest>(ct); }
        catch (JsonException) { request = null; }
        catch (InvalidOperationException) { request = null; } // not a JSON body
        if (request == null || (string.IsNullOrEmpty(request.to) == (request.uid == null)))
            return Answers.Message("Send needs a JSON body with \"to\" (a device token) or \"uid\"", StatusCodes.Status400BadRequest);

        if (InputText.HasControl(request.to)) return Answers.Message("Invalid device token", StatusCodes.Status400BadRequest);
        var devices = request.uid is { } uid ? await store.DeviceTokensOfAsync(uid, ct) : [request.to!];
        if (devices.Count == 0) return Answers.Message("No device registered", StatusCodes.Status404NotFound);

        var message = new PushMessage(request.from ?? "", request.data ?? new(), request.notification);
        var body = JsonSerializer.Serialize(message);
        foreach (var device in devices)
        {
            await store.AddPushMessageAsync(device, body, clock.GetUtcNow(), options.KeepPerDevice, ct);
            await notifier.SignalAsync(device, ct);
        }
        return Results.Json(new SendBody("Success", devices.Count));
    }

    static DeliveredPushMessage Delivered(StoredPushMessage stored)
    {
        var m = JsonSerializer.Deserialize<PushMessage>(stored.Body)!;
        return new DeliveredPushMessage(stored.Id, m.from, m.data, m.notification);
    }

    sealed record PollBody(List<DeliveredPushMessage> messages, long last);
    sealed record SendBody(string message, int devices);
}
