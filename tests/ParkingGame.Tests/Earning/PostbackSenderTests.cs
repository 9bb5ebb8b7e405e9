/*
 * Sends signed offer postbacks to a scripted loopback server and checks what came back, what the
 * server recorded and what it credited. Most tests go through Send, which resolves the endpoint,
 * builds the signed URL and hands it to a PostbackSender; the forgery test calls the URL directly,
 * and the signature and address tests only build or resolve one. xUnit makes a new instance for
 * each test case, so each case has its own server, request log and credits, and only the HTTP
 * client is shared. A test that changes the server's Script or Delay must do so before it sends.
 */
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Tests.Earning;

/// <summary>The stand-in networks' postbacks against a server that checks each network's signature as that network defines it.</summary>
public class PostbackSenderTests : IDisposable
{
    /// <summary>
    /// Has no timeout of its own, so the sender's TryTimeout alone decides when a try is given up.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    readonly PostbackTarget target = PostbackTarget.Scripted();
    ScriptedPostbackServer Server => target.Server!;

    public void Dispose() => target.Dispose();

    /// <summary>
    /// Single throws when no scheme or more than one has the name, so a misspelt network fails the
    /// test instead of skipping it.
    /// </summary>
    static PostbackScheme Scheme(string network) => PostbackScheme.All.Single(s => s.Network == network);

    public static TheoryData<string> Networks => new("tapjoy", "adgem", "ironsource", "offertoro");

    /// <summary>
    /// The fixed moment keeps the clock out of the postback, and the default 120 points are the sum
    /// the credit assertions expect.
    /// </summary>
    static OfferCompletion Completion(string user = "42", int points = 120) =>
        OfferCompletion.New(user, new WallOffer("harbour-tycoon", "Install Harbour Tycoon", points, 0.40m), new DateTimeOffset(2026, 12, 24, 1, 2, 3, TimeSpan.Zero));

    /// <summary>
    /// Builds the signed URL once, before the sender starts, so that every try repeats the same
    /// query. Without options of its own a test gets the target's: three retries and five seconds
    /// for each try.
    /// </summary>
    async Task<PostbackOutcome> Send(string network, OfferCompletion c, OfferWallStandInOptions? options = null)
    {
        options ??= target.Options;
        Assert.True(options.TryEndpoint(network, out var endpoint, out var problem), problem);
        var scheme = Scheme(network);
        var sender = new PostbackSender(Http, options.Retries, options.TryTimeout, NullLogger.Instance);
        // The 30 seconds bound the whole exchange, retries included, so a sender that never gives
        // up fails the test rather than hanging the run.
        return await sender.SendAsync(scheme, scheme.Build(endpoint, c, options.SecretOf(network)), c).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The second user holds a space, "&amp;", "=", "+" and a non-ASCII letter. Left unescaped, "7
    /// 7&amp;x=1+ü" would split into a user "7 7" and a stray parameter x, and both the signature
    /// and the credit lookup would miss.
    /// </summary>
    [Theory]
    [InlineData("tapjoy", "42")]
    [InlineData("adgem", "42")]
    [InlineData("ironsource", "42")]
    [InlineData("offertoro", "42")]
    [InlineData("tapjoy", "7 7&x=1+ü")]
    [InlineData("adgem", "7 7&x=1+ü")]
    [InlineData("ironsource", "7 7&x=1+ü")]
    [InlineData("offertoro", "7 7&x=1+ü")]
    public async Task Each_networks_postback_is_signed_exactly_as_that_network_signs_and_credited_once(string network, string user)
    {
        var outcome = await Send(network, Completion(user));
        Assert.True(outcome.Accepted, outcome.Reason);
        // A try that ran out of time on a busy machine is sent again, as the networks do: every
        // request is then the same signed postback, and the service credits it once.
        var requests = Server.Requests.ToArray();
        // Assert.All passes on an empty collection, so this must come first.
        Assert.NotEmpty(requests);
        Assert.All(requests, r =>
        {
            Assert.True(r.SignatureValid, r.Problem);
            Assert.Equal(network, r.Network);
            Assert.Equal(requests[0].RawQuery, r.RawQuery);
        });
        // CreditsOf adds up the user's credits, so a second credit would show as 240.
        Assert.Equal(120, Server.CreditsOf(user));
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public async Task A_forged_user_fails_the_signature(string network)
    {
        var c = Completion();
        Assert.True(target.Options.TryEndpoint(network, out var endpoint, out _));
        var url = Scheme(network).Build(endpoint, c, target.Options.SecretOf(network)).ToString();
        // Changes the user after signing: the query then says 43 while the signature was made for
        // 42.
        var forgedUser = url.Replace("=42", "=43");
        var response = await Http.GetAsync(forgedUser);
        Assert.False(response.IsSuccessStatusCode);
        // The request bypassed the sender and its retries, so Single holds: one request, recorded
        // although it was refused.
        Assert.False(Server.Requests.Single().SignatureValid);
        Assert.Equal(0, Server.CreditCount);
    }

    [Fact]
    public void The_OfferToro_stand_in_signs_with_its_postback_secret_not_the_key_the_game_ships()
    {
        var c = Completion();
        Assert.True(target.Options.TryEndpoint("offertoro", out var endpoint, out _));
        var url = Scheme("offertoro").Build(endpoint, c, target.Options.SecretOf("offertoro"));
        var sig = System.Web.HttpUtility.ParseQueryString(url.Query)["sig"];
        // The signed text is offer ID, user and secret joined by hyphens, hashed as lower-case
        // hex. The next assertion repeats it with the game's key, to prove that the two keys are
        // told apart.
        Assert.Equal(ScriptedPostbackServer.Md5($"{c.OfferId}-42-{ScriptedPostbackServer.Secrets["offertoro"]}"), sig);
        Assert.NotEqual(ScriptedPostbackServer.Md5($"{c.OfferId}-42-{EarningRig.OfferToroKey}"), sig);
    }

    [Fact]
    public void AdGem_signs_the_postback_URL_as_registered_with_it_when_one_is_given()
    {
        const string registered = "https://accounts.example.com/api/postback/adgem";
        var c = Completion();
        Assert.True(target.Options.TryEndpoint("adgem", out var endpoint, out _));
        // The registered address enters only the signature; the request itself still goes to the
        // endpoint, as the last assertion checks.
        var url = Scheme("adgem").Build(endpoint, c, "key", registered).ToString();
        var at = url.LastIndexOf("&verifier=", StringComparison.Ordinal);
        // Cuts out what lies between "?" and "&verifier=", still escaped, because the signature
        // covers the query as it is sent and not its decoded values.
        var query = url[(url.IndexOf('?') + 1)..at];
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData("key"u8.ToArray(), System.Text.Encoding.UTF8.GetBytes(registered + "?" + query)));
        Assert.Equal(expected, url[(at + "&verifier=".Length)..]);
        Assert.StartsWith(endpoint.ToString(), url);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public async Task A_service_that_keeps_failing_gets_a_bounded_number_of_tries_of_the_same_postback(string network)
    {
        Server.Script = (_, _) => (500, "down");
        var outcome = await Send(network, Completion());
        Assert.Equal(PostbackVerdict.Retry, outcome.Verdict);
        // The target allows three retries, so this is four tries, and the next line checks that
        // each of them reached the server.
        Assert.Equal(1 + target.Options.Retries.MaxRetries, outcome.Tries);
        Assert.Equal(outcome.Tries, Server.Requests.Count);
        Assert.Single(Server.Requests.Select(r => r.RawQuery).Distinct());
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public async Task A_service_that_recovers_credits_the_postback_once(string network)
    {
        // Requests 1 and 2 get 503 and credit nothing, since a scripted answer replaces the
        // crediting. For request 3 the null lets the normal handling run, which is why three tries
        // end in one credit of 120.
        Server.Script = (_, n) => n <= 2 ? (503, "busy") : null;
        var outcome = await Send(network, Completion());
        Assert.True(outcome.Accepted);
        Assert.Equal(3, outcome.Tries);
        Assert.Equal(120, Server.CreditsOf("42"));
    }

    /// <summary>
    /// Rejected ends after one try, while Retry uses up all four (one plus three retries). The same
    /// status can differ by network: 400 is final for adgem but retried for tapjoy, whose refusal
    /// is 403.
    /// </summary>
    [Theory]
    [InlineData("tapjoy", 403, PostbackVerdict.Rejected, 1)]
    [InlineData("tapjoy", 400, PostbackVerdict.Retry, 4)]
    [InlineData("adgem", 400, PostbackVerdict.Rejected, 1)]
    [InlineData("ironsource", 401, PostbackVerdict.Rejected, 1)]
    [InlineData("offertoro", 404, PostbackVerdict.Rejected, 1)]
    [InlineData("offertoro", 429, PostbackVerdict.Retry, 4)]
    [InlineData("ironsource", 200, PostbackVerdict.Retry, 4)]
    [InlineData("offertoro", 200, PostbackVerdict.Retry, 4)]
    public async Task Each_network_reads_the_answer_its_own_way(string network, int status, PostbackVerdict verdict, int tries)
    {
        // A 200 whose body is not the network's acknowledgement is not a credit it can count on.
        Server.Script = (_, _) => (status, "not the acknowledgement");
        var outcome = await Send(network, Completion());
        Assert.Equal(verdict, outcome.Verdict);
        Assert.Equal(tries, outcome.Tries);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_is_tried_again_a_bounded_number_of_times()
    {
        // Far longer than the 150 ms allowed for a try, so each try ends before its answer. With
        // two retries that makes three tries.
        Server.Delay = TimeSpan.FromSeconds(2);
        var options = new OfferWallStandInOptions
        {
            AccountServiceUrl = Server.BaseUrl,
            Secrets = ScriptedPostbackServer.Secrets,
            Retries = new RetryBackoff(TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(10), 2),
            TryTimeout = TimeSpan.FromMilliseconds(150),
        };
        var outcome = await Send("tapjoy", Completion(), options);
        Assert.Equal(PostbackVerdict.Retry, outcome.Verdict);
        Assert.Equal(3, outcome.Tries);
        Assert.StartsWith("no answer within", outcome.Reason);
    }

    [Fact]
    public async Task A_service_that_is_not_there_is_tried_a_bounded_number_of_times()
    {
        var options = new OfferWallStandInOptions { AccountServiceUrl = Server.BaseUrl, Secrets = ScriptedPostbackServer.Secrets, Retries = target.Options.Retries };
        // Closes the listener while the options still point at its port, so no try can get an HTTP
        // answer. That is why LastStatus stays 0 after one try and three retries.
        Server.Dispose();
        var outcome = await Send("adgem", Completion(), options);
        Assert.Equal(PostbackVerdict.Retry, outcome.Verdict);
        Assert.Equal(4, outcome.Tries);
        Assert.Equal(0, outcome.LastStatus);
    }

    /// <summary>
    /// Each row breaks one condition: no address, a scheme other than HTTP, plain HTTP to another
    /// machine, and a network without an entry in Secrets. The ftp row shows that an absolute
    /// loopback address is not enough.
    /// </summary>
    [Theory]
    [InlineData("", "tapjoy", "no account service address is set")]
    [InlineData("ftp://127.0.0.1/", "tapjoy", "no account service address is set")]
    [InlineData("http://accounts.example.com", "tapjoy", "the account service must be reached over https when it is not on this machine")]
    [InlineData("https://accounts.example.com", "nowhere", "no postback secret is set for nowhere")]
    public void Postbacks_need_an_address_plain_HTTP_only_on_this_machine_and_a_secret(string url, string network, string problem)
    {
        var options = new OfferWallStandInOptions { AccountServiceUrl = url, Secrets = ScriptedPostbackServer.Secrets };
        Assert.False(options.TryEndpoint(network, out _, out var why));
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// The second row shows that a path in the service address is kept and that its closing slash
    /// is not doubled.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/api/postback/ironsource")]
    [InlineData("https://accounts.example.com/game/", "https://accounts.example.com/game/api/postback/ironsource")]
    public void The_postback_address_is_under_the_service_address(string url, string expected)
    {
        var options = new OfferWallStandInOptions { AccountServiceUrl = url, Secrets = ScriptedPostbackServer.Secrets };
        Assert.True(options.TryEndpoint("ironsource", out var endpoint, out _));
        Assert.Equal(expected, endpoint.ToString());
    }
}
