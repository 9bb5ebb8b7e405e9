/*
 * Sends the game's web requests off the main loop and brings each outcome back to it as a
 * WebReply. TrySend builds the message on the caller's thread, so a malformed request is refused
 * at once; a background task then runs the exchange and posts the callback with its owner.
 * Cancellation, the owner's destruction and the request's time limit are merged into one token
 * that governs both the headers and the body. Network failures become replies without a response,
 * not exceptions.
 */
using System.Net.Http.Headers;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The game's HTTP client on the desktop: one shared <see cref="HttpClient"/> (keep-alive,
/// pooled connections), each request with its own time limit and body limit, completions on the
/// main loop bound to their owner. Redirects are not followed. The time limits run on the given
/// clock (the system's unless one is injected).
/// </summary>
public sealed class DesktopHttpTransport : IHttpTransport
{
    /// <summary>The one client of the game: the transport and the sign-in layers share its connections.</summary>
    public static readonly HttpClient Shared = CreateClient();

    readonly HttpClient client;
    readonly TimeProvider clock;

    /// <summary>
    /// An injected client keeps its own Timeout, which then applies beside the request's limit.
    /// </summary>
    public DesktopHttpTransport(HttpClient? client = null, TimeProvider? clock = null)
    {
        this.client = client ?? Shared;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Recycling connections after five minutes lets a long-running game notice changed DNS
    /// entries, which a connection kept open would hide.
    /// </summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each request sets its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// On false, problem holds the reason and onDone is not called; on true, problem is empty and
    /// the outcome comes later through onDone.
    /// </summary>
    public bool TrySend(WebRequest request, Component owner, Action<WebReply> onDone, out string problem, CancellationToken cancel = default)
    {
        HttpRequestMessage message;
        try { message = Build(request); }
        catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException or UriFormatException)
        {
            problem = ex.Message;
            return false;
        }
        problem = "";
        // The loop and the owner's token are read here, on the caller's thread, so the background
        // task does not touch the owner's engine.
        var loop = owner.Engine.MainLoop;
        var ownerGone = owner.DestroyCancellationToken;
        // Started with no token, so a request cancelled beforehand still runs through
        // ExchangeAsync and reports "cancelled" to its callback.
        _ = Task.Run(async () =>
        {
            var reply = await ExchangeAsync(message, request, cancel, ownerGone).ConfigureAwait(false);
            loop.Post(owner, () => onDone(reply));
        }, CancellationToken.None);
        return true;
    }

    async Task<WebReply> ExchangeAsync(HttpRequestMessage message, WebRequest request, CancellationToken cancel, CancellationToken ownerGone)
    {
        using var timeUp = new CancellationTokenSource(request.Timeout, clock);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel, ownerGone, timeUp.Token);
        try
        {
            // Returning at the headers leaves the body unread, so ReadBoundedAsync can stop an
            // oversized one; by default HttpClient would buffer it first.
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false))
            {
                var body = await ReadBoundedAsync(response.Content, request.MaxResponseBytes, limit.Token).ConfigureAwait(false);
                // A received status counts as a response whatever its value, so a 404 or an
                // unfollowed 302 arrives with its code and body.
                return body == null
                    ? WebReply.NoResponse($"the answer is longer than {request.MaxResponseBytes} bytes")
                    : WebReply.Response((int)response.StatusCode, body);
            }
        }
        catch (OperationCanceledException)
        {
            // The merged token does not tell which source fired, so the sources are asked; if the
            // time ran out as well, "cancelled" wins.
            return WebReply.NoResponse(cancel.IsCancellationRequested || ownerGone.IsCancellationRequested ? "cancelled" : "no answer in time");
        }
        catch (HttpRequestException ex) { return WebReply.NoResponse(ex.Message); }
        catch (IOException ex) { return WebReply.NoResponse(ex.Message); }
    }

    /// <summary>
    /// Returns null for a body over maxBytes; one of exactly maxBytes passes.
    /// </summary>
    static async Task<byte[]?> ReadBoundedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        // A declared length saves the download, but a chunked answer declares none, so the loop
        // counts as well. With a limit of 20000, a first read of 16384 is kept and a further 4000
        // would make 20384, giving null.
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The request as HttpClient sends it; throws for an address that is not absolute http(s) or a header that cannot be sent.</summary>
    static HttpRequestMessage Build(WebRequest request)
    {
        if (!WebAddress.TryParse(request.Url, out var uri))
            throw new FormatException("the address is not an absolute http or https address");
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        foreach (var (name, value) in request.Headers)
        {
            // Only printable ASCII passes, so a line break or an "é" is refused. The message names
            // the header and leaves out its value.
            if (value.Any(c => c < 0x20 || c > 0x7e)) throw new FormatException($"the {name} header holds characters that cannot be sent");
            // False for a name that belongs to the content, such as Content-Type, which HttpClient
            // does not take among the request headers.
            if (!message.Headers.TryAddWithoutValidation(name, value)) throw new FormatException($"the {name} header cannot be sent");
        }
        // Only the exact text "POST" gets a body. JsonBody wins over Form, and an empty string
        // still counts as JSON.
        if (request.Method == "POST")
            message.Content = request.JsonBody is { } json ? new StringContent(json, System.Text.Encoding.UTF8, "application/json") : FormContent(request);
        return message;
    }

    static HttpContent FormContent(WebRequest request)
    {
        // An empty form still sends a body of length zero, without a content type.
        if (request.Form.Count == 0) return new ByteArrayContent(Array.Empty<byte>());
        if (!request.IsMultipart) return new FormUrlEncodedContent(request.Form);
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in request.Form)
        {
            var part = new StringContent(value);
            // StringContent sets text/plain with a charset; clearing it leaves each part as a bare
            // field with only its name.
            part.Headers.ContentType = null;
            multipart.Add(part, name);
        }
        return multipart;
    }
}
