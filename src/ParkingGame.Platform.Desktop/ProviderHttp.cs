/*
 * Sends one request to an identity provider and returns the status code with the parsed JSON.
 * PostFormAsync and GetAsync only build the message; SendAsync applies the time limit, size limit
 * and parsing to both. Timeouts, oversized or non-JSON answers and connection failures surface as
 * InvalidOperationException, while an HTTP error status is returned for the caller to judge.
 */
using System.Text.Json;

namespace ParkingGame.Platform.Desktop;

/// <summary>Calls of the desktop sign-in layers to an identity provider: form posts and GETs with a time limit, answers as JSON.</summary>
internal static class ProviderHttp
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// 262,144 bytes; an answer of exactly that length still passes.
    /// </summary>
    const int MaxAnswerBytes = 256 * 1024;

    /// <summary>The provider address, refused unless https or http on this machine (or insecure http is allowed).</summary>
    public static Uri Address(string url, bool allowInsecureHttp)
    {
        if (!BackendAddress.IsAllowed(url, allowInsecureHttp, out var problem)) throw new InvalidOperationException("the identity provider address " + problem);
        return new Uri(url);
    }

    public static Task<(int Status, JsonElement Body)> PostFormAsync(HttpClient http, Uri url, IEnumerable<KeyValuePair<string, string>> form, CancellationToken cancel) =>
        SendAsync(http, new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) }, cancel);

    public static Task<(int Status, JsonElement Body)> GetAsync(HttpClient http, Uri url, string? bearer, CancellationToken cancel)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        if (bearer != null) message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        return SendAsync(http, message, cancel);
    }

    static async Task<(int Status, JsonElement Body)> SendAsync(HttpClient http, HttpRequestMessage message, CancellationToken cancel)
    {
        // Linked, so whichever comes first, the caller's cancel or the time limit, ends both the
        // wait for headers and the body read.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(CallTimeout);
        try
        {
            using (message)
            using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false))
            {
                // A missing Content-Length is null and compares false here, so the bytes read are
                // counted again below.
                if (response.Content.Headers.ContentLength > MaxAnswerBytes) throw new InvalidOperationException("the identity provider's answer is too long");
                var bytes = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
                if (bytes.Length > MaxAnswerBytes) throw new InvalidOperationException("the identity provider's answer is too long");
                using var doc = JsonDocument.Parse(bytes);
                // The clone outlives the document, whose memory is released on return.
                return ((int)response.StatusCode, doc.RootElement.Clone());
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only when the caller did not cancel; its own cancellation passes through as
            // OperationCanceledException.
            throw new InvalidOperationException("the identity provider gave no answer in time");
        }
        catch (JsonException)
        {
            throw new InvalidOperationException("the identity provider's answer is not JSON");
        }
        catch (HttpRequestException ex)
        {
            throw new InvalidOperationException("the identity provider cannot be reached: " + ex.Message);
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object. A missing
    /// name or a non-string value, such as the number 3600, gives null.
    /// </summary>
    public static string? Text(JsonElement body, string name) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
