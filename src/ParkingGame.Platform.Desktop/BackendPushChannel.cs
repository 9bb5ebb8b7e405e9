/*
 * Keeps one request open to the backend at a time and hands each message that comes back to a
 * callback. ListenAsync owns the loop, the cursor and the pause between tries; PollAsync makes one
 * request, delivers its messages through Read and returns the next cursor. Failures travel as
 * exceptions from PollAsync to ListenAsync, which decides whether to stop or try again. The cursor
 * lives only as long as one ListenAsync call, so a new call asks from 0 again.
 */
using System.Globalization;
using System.Text.Json;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The account service's push channel: a long poll, GET {backend}/api/push/messages?after=N with
/// the device token in the "X-Device-Token" header (never in the address). A failed poll waits a
/// little longer each time, up to a minute, so a missing service costs nothing.
/// </summary>
public sealed class BackendPushChannel(AccountOptions options, HttpClient? http = null) : IPushChannel
{
    public const string DeviceHeader = "X-Device-Token";
    const int WaitSeconds = 25;

    readonly HttpClient client = http ?? DesktopHttpTransport.Shared;

    /// <summary>Polls until cancelled; ends quietly then.</summary>
    public async Task ListenAsync(string deviceToken, Action<PushMessage> onMessage, CancellationToken cancel)
    {
        long after = 0;
        var pause = TimeSpan.FromSeconds(1);
        while (!cancel.IsCancellationRequested)
        {
            // A good poll is followed by the next at once, since the waiting happens on the
            // server. A failed one leaves the cursor as it was, so the next poll asks for the same
            // messages again.
            try
            {
                after = await PollAsync(deviceToken, after, onMessage, cancel).ConfigureAwait(false);
                pause = TimeSpan.FromSeconds(1);
                continue;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException or IOException) { }
            try { await Task.Delay(pause, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // The pauses run 1, 2, 4, 8, 16, 32 and then 60 seconds, until a good poll sets them
            // back to 1.
            pause = TimeSpan.FromSeconds(Math.Min(60, pause.TotalSeconds * 2));
        }
    }

    async Task<long> PollAsync(string deviceToken, long after, Action<PushMessage> onMessage, CancellationToken cancel)
    {
        var url = options.Backend + "/api/push/messages?after=" + after.ToString(CultureInfo.InvariantCulture) + "&wait=" + WaitSeconds.ToString(CultureInfo.InvariantCulture);
        if (!BackendAddress.IsAllowed(url, options.AllowInsecureHttp, out var problem)) throw new InvalidOperationException("the push channel's address " + problem);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation(DeviceHeader, deviceToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The request gets 40 seconds, 15 more than the server is asked to wait. Running out
        // cancels only the linked token, so ListenAsync sees a failed poll and not the caller's
        // cancellation.
        limit.CancelAfter(TimeSpan.FromSeconds(WaitSeconds + 15));
        using var response = await client.SendAsync(request, limit.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("the push channel answered " + (int)response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false));
        var root = doc.RootElement;
        if (root.TryGetProperty("messages", out var messages) && messages.ValueKind == JsonValueKind.Array)
            foreach (var m in messages.EnumerateArray()) onMessage(Read(m));
        // An answer without "last" keeps the old cursor.
        return root.TryGetProperty("last", out var last) && last.TryGetInt64(out var n) ? n : after;
    }

    static PushMessage Read(JsonElement m)
    {
        var data = new Dictionary<string, string>();
        // Values that are not strings keep their JSON text, so 5 becomes "5" and true becomes
        // "true"; of a repeated name the last value wins.
        if (m.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            foreach (var p in d.EnumerateObject()) data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        string? body = m.TryGetProperty("notification", out var n) && n.ValueKind == JsonValueKind.Object && n.TryGetProperty("body", out var b) ? b.GetString() : null;
        return new PushMessage(m.TryGetProperty("from", out var f) ? f.GetString() ?? "" : "", data, body);
    }
}
