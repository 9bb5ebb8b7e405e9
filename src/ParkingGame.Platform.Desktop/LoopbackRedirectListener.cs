using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Waits on 127.0.0.1 and a free port for the browser's redirect back from the identity provider.
/// It accepts one redirect whose state matches; anything else is answered 400 and waited past.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    public const string CallbackPath = "/oauth2/callback";
    const int MaxRequestBytes = 16 * 1024;

    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LoopbackRedirectListener() => listener.Start();

    public string RedirectUri => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CallbackPath}";

    /// <summary>The query of the accepted redirect (code, or error).</summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitAsync(string state, CancellationToken cancel)
    {
        while (true)
        {
            using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            var stream = connection.GetStream();
            var target = await ReadRequestTargetAsync(stream, cancel).ConfigureAwait(false);
            var query = target is { } t && t.StartsWith(CallbackPath + "?", StringComparison.Ordinal) ? ParseQuery(t[(CallbackPath.Length + 1)..]) : null;
            if (query == null || !query.TryGetValue("state", out var s) || s != state)
            {
                await AnswerAsync(stream, 400, "This is not the sign-in the game is waiting for.", cancel).ConfigureAwait(false);
                continue;
            }
            await AnswerAsync(stream, 200, query.ContainsKey("code") ? "You are signed in. Return to the game." : "The sign-in was not completed. Return to the game.", cancel).ConfigureAwait(false);
            return query;
        }
    }

    /// <summary>The target of a "GET target HTTP/1.1" request line, or null.</summary>
    static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        int filled = 0;
        using var slow = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        slow.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (filled < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(filled), slow.Token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                if (Encoding.ASCII.GetString(buffer, 0, filled).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return null; }
        catch (IOException) { return null; }
        var text = Encoding.ASCII.GetString(buffer, 0, filled);
        int lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? text : text[..lineEnd]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
    }

    static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) continue;
            result[Uri.UnescapeDataString(part[..eq].Replace('+', ' '))] = Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
        }
        return result;
    }

    static async Task AnswerAsync(NetworkStream stream, int status, string text, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes($"<!doctype html><meta charset=\"utf-8\"><title>ParkingGame</title><p>{WebUtility.HtmlEncode(text)}</p>");
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Bad Request")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, cancel).ConfigureAwait(false);
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        }
        catch (IOException) { }
    }

    public void Dispose() => listener.Stop();
}
