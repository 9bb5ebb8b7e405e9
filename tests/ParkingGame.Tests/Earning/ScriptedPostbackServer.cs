/*
 * Runs an HttpListener on a free loopback port and plays the receiving side of offer postbacks.
 * The constructor starts the Serve loop, which gives each request its own task; there Handle
 * parses the query, has Check verify the signature, records the request, and then lets Script
 * answer or credits it. Requests and credits are concurrent collections because those tasks run in
 * parallel with each other and with the test that reads them. Set Script and Delay before sending,
 * and dispose the server to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// An account service's postback endpoints on loopback, for the stand-in networks to call. It
/// checks every request's signature exactly as each network defines it (written here from the
/// networks' own rules, not from the game's code), credits each (network, transaction) once, and
/// answers as the real service does; <see cref="Script"/> can answer a request in its place.
/// </summary>
public sealed class ScriptedPostbackServer : IDisposable
{
    /// <summary>
    /// Keyed by the last segment of the postback path. Tests hand the same table to the sending
    /// side, so both ends sign with equal secrets.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Secrets = new Dictionary<string, string>
    {
        ["tapjoy"] = "tj-currency-secret-7f3a",
        ["adgem"] = "adgem-postback-key-91c2",
        ["ironsource"] = "is-private-key-55d0",
        ["offertoro"] = "ot-postback-secret-e4b8",
    };

    readonly HttpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly Task serving;
    /// <summary>
    /// Keyed by network and transaction, so the same transaction ID on two networks counts as two
    /// credits.
    /// </summary>
    readonly ConcurrentDictionary<(string, string), (string User, int Amount)> credited = new();

    /// <summary>
    /// RawQuery is the query still escaped, Values the decoded pairs. Problem is empty when the
    /// signature is valid.
    /// </summary>
    public sealed record Request(string Network, string RawQuery, IReadOnlyDictionary<string, string> Values, bool SignatureValid, string Problem);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Answers a request instead of the normal handling when it returns a value (the request number counts from 1 per network).</summary>
    public Func<string, int, (int Status, string Body)?>? Script { get; set; }
    /// <summary>Holds every answer this long (a slow service).</summary>
    public TimeSpan Delay { get; set; }

    public ScriptedPostbackServer()
    {
        // Failures of attempts 0 to 4 are caught and tried on a new port; the sixth failure passes
        // the filter and leaves the constructor.
        for (int attempt = 0; ; attempt++)
        {
            // A listener whose start failed (the free port was taken meanwhile) is closed: a new one each try.
            Port = FreePort();
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                candidate.Start();
                listener = candidate;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { candidate.Close(); }
        }
        // Started only after the listener is assigned, because Serve reads that field at once.
        serving = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public int CreditsOf(string user) => credited.Values.Where(c => c.User == user).Sum(c => c.Amount);
    public int CreditCount => credited.Count;

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The probe must stop before the listener can
        // bind it, and in that gap another process may take it, hence the constructor's retries.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        var counts = new ConcurrentDictionary<string, int>();
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw. While stopping, whatever it
            // throws ends the loop quietly.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            // Not awaited, so an answer held back by Delay does not keep the next try from being
            // accepted.
            _ = Task.Run(async () =>
            {
                var path = context.Request.Url!.AbsolutePath;
                // A path outside the prefix gives an empty network, which Check reports as
                // unknown.
                var network = path.StartsWith("/api/postback/", StringComparison.Ordinal) ? path["/api/postback/".Length..] : "";
                int n = counts.AddOrUpdate(network, 1, (_, c) => c + 1);
                // Handled before the delay: a slow request is already recorded, and credited if
                // valid, when its sender gives up waiting.
                var (status, body) = Handle(network, context.Request.Url!.Query.TrimStart('?'), n);
                if (Delay > TimeSpan.Zero)
                {
                    try { await Task.Delay(Delay, stop.Token); } catch (OperationCanceledException) { }
                }
                // A sender that timed out has gone by now, and disposal may have closed the
                // listener, so a failed write is expected here and dropped.
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.StatusCode = status;
                    context.Response.ContentType = "text/plain";
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException) { }
            });
        }
    }

    (int, string) Handle(string network, string raw, int number)
    {
        var values = Parse(raw);
        var (valid, problem) = Check(network, raw, values);
        // Recorded before Script or a refusal can return, so tests can count and inspect every
        // request that was parsed.
        Requests.Enqueue(new Request(network, raw, values, valid, problem));
        if (Script?.Invoke(network, number) is { } scripted) return scripted;
        if (!valid) return (network == "tapjoy" ? 403 : 400, problem);
        var (txKey, userKey, amountKey) = network switch
        {
            "tapjoy" => ("id", "snuid", "currency"),
            "adgem" => ("transaction_id", "player_id", "amount"),
            "ironsource" => ("eventId", "appUserId", "rewards"),
            _ => ("id", "user_id", "amount"),
        };
        // TryAdd keeps the first entry. A repeat of a 120-point transaction leaves the sum at 120
        // but still gets the success answer, so the sender stops retrying.
        credited.TryAdd((network, values[txKey]), (values[userKey], int.Parse(values[amountKey], System.Globalization.CultureInfo.InvariantCulture)));
        // The acknowledgement differs by network; for ironsource, event "e1" is answered with
        // "e1:OK".
        return network switch
        {
            "ironsource" => (200, values["eventId"] + ":OK"),
            "offertoro" => (200, "1"),
            _ => (200, "OK"),
        };
    }

    (bool, string) Check(string network, string raw, IReadOnlyDictionary<string, string> v)
    {
        // A new network needs a row here, an entry in Secrets and its own cases in the switches,
        // whose defaults otherwise treat it as offertoro.
        string[] required = network switch
        {
            "tapjoy" => ["snuid", "currency", "mac_address", "id", "verifier"],
            "adgem" => ["player_id", "amount", "payout", "transaction_id", "verifier"],
            "ironsource" => ["appUserId", "rewards", "eventId", "timestamp", "signature"],
            "offertoro" => ["id", "oid", "amount", "currency_name", "user_id", "sig"],
            _ => [],
        };
        if (required.Length == 0) return (false, "unknown network " + network);
        var missing = required.Where(r => !v.ContainsKey(r)).ToList();
        if (missing.Count > 0) return (false, "missing " + string.Join(",", missing));
        var secret = Secrets[network];
        string expected, given;
        switch (network)
        {
            case "tapjoy":
                expected = Md5($"{v["id"]}:{v["snuid"]}:{v["currency"]}:{secret}");
                given = v["verifier"];
                break;
            case "adgem":
                // The verifier is appended last and covers the full URL before it.
                const string tail = "&verifier=";
                int at = raw.LastIndexOf(tail, StringComparison.Ordinal);
                // In "amount=120&verifier=ab" the tail starts at 10 and no "&" follows it, so it
                // passes; "&x=1" after it would be refused.
                if (at < 0 || raw.IndexOf('&', at + 1) >= 0) return (false, "verifier is not the last parameter");
                // Uses the raw query, since decoding would change the signed text, and this
                // server's own base URL, so the sender must sign exactly that host and port.
                var signedUrl = $"{BaseUrl}/api/postback/adgem?{raw[..at]}";
                expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(signedUrl)));
                given = v["verifier"];
                break;
            case "ironsource":
                expected = Md5(v["timestamp"] + v["eventId"] + v["appUserId"] + v["rewards"] + secret);
                given = v["signature"];
                break;
            default:
                expected = Md5(v["oid"] + "-" + v["user_id"] + "-" + secret);
                given = v["sig"];
                break;
        }
        // An ordinal comparison with lower-case hex, so an upper-case signature fails.
        return expected == given ? (true, "") : (false, "bad signature");
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// UnescapeDataString leaves "+" as it is, so a space must arrive as "%20": "user_id=7%207"
    /// gives "7 7". Only the first "=" splits a part, a part without one gets an empty value, and
    /// the last of several equal names wins.
    /// </summary>
    static Dictionary<string, string> Parse(string raw)
    {
        var values = new Dictionary<string, string>();
        foreach (var part in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..]);
            values[name] = value;
        }
        return values;
    }

    public void Dispose()
    {
        // Cancelled before the listener closes, so that Serve sees the stop when its pending call
        // throws. The wait covers the accept loop, not answers still being written. The source is
        // not disposed, so a second call, as when a test disposes the server before its target
        // does, can cancel again.
        stop.Cancel();
        listener.Close();
        try { serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
