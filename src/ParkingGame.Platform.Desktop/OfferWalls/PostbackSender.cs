using System.Net;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// Sends a network's postback to the account service off the main loop: each try bounded in
/// time, tried again after a wait that doubles, a bounded number of times. The address is never
/// logged (it carries the signature); the completion's ID is.
/// </summary>
public sealed class PostbackSender(HttpClient http, RetryBackoff retries, TimeSpan tryTimeout, ILogger log)
{
    /// <summary>The longest answer body read; the networks' answers are a few bytes.</summary>
    public const int MaxAnswerChars = 4096;

    /// <summary>Runs on the thread pool; the returned task never faults (a failure is an outcome).</summary>
    public Task<PostbackOutcome> SendAsync(PostbackScheme scheme, Uri address, OfferCompletion completion, CancellationToken ct = default) =>
        Task.Run(() => SendWithRetries(scheme, address, completion, ct), CancellationToken.None);

    async Task<PostbackOutcome> SendWithRetries(PostbackScheme scheme, Uri address, OfferCompletion completion, CancellationToken ct)
    {
        for (int tryNumber = 1; ; tryNumber++)
        {
            var (verdict, status, reason) = await TryOnce(scheme, address, completion, ct).ConfigureAwait(false);
            if (verdict == PostbackVerdict.Accepted)
            {
                log.LogInformation("{Network} postback {Transaction} accepted by the account service (try {Try})", scheme.DisplayName, completion.TransactionId, tryNumber);
                return new PostbackOutcome(verdict, tryNumber, status, reason);
            }
            if (verdict == PostbackVerdict.Rejected)
            {
                log.LogWarning("{Network} postback {Transaction} refused by the account service: {Reason}", scheme.DisplayName, completion.TransactionId, reason);
                return new PostbackOutcome(verdict, tryNumber, status, reason);
            }
            if (!retries.Allows(tryNumber) || ct.IsCancellationRequested)
            {
                log.LogWarning("{Network} postback {Transaction} given up after {Tries} tries: {Reason}", scheme.DisplayName, completion.TransactionId, tryNumber, reason);
                return new PostbackOutcome(PostbackVerdict.Retry, tryNumber, status, reason);
            }
            try { await Task.Delay(retries.DelayBefore(tryNumber), ct).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                return new PostbackOutcome(PostbackVerdict.Retry, tryNumber, status, "stopped: " + reason);
            }
        }
    }

    async Task<(PostbackVerdict, int, string)> TryOnce(PostbackScheme scheme, Uri address, OfferCompletion completion, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(tryTimeout);
        try
        {
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var body = await ReadBounded(response, timeout.Token).ConfigureAwait(false);
            var verdict = scheme.Judge(response.StatusCode, body, completion);
            return (verdict, (int)response.StatusCode, $"HTTP {(int)response.StatusCode}");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (PostbackVerdict.Retry, 0, $"no answer within {tryTimeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return (PostbackVerdict.Retry, 0, "stopped");
        }
        catch (HttpRequestException ex)
        {
            return (PostbackVerdict.Retry, 0, ex.HttpRequestError.ToString());
        }
    }

    static async Task<string> ReadBounded(HttpResponseMessage response, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var reader = new StreamReader(stream);
        var buffer = new char[MaxAnswerChars];
        int read = await reader.ReadBlockAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
        return new string(buffer, 0, read);
    }
}
