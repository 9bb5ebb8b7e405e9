/*
 * Checks both ways a TrySend call can end: refused at once with false and a problem text, or
 * accepted with a completion that runs later, while the engine runs frames. Tests therefore send
 * and then keep the engine running until the reply is there. A component created in the harness
 * owns each request, and its life decides whether the completion may run. Most requests go over
 * loopback sockets; the time limit test uses an in-process service, whose clock it moves by hand.
 */
using ParkingGame.Engine;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>The desktop HTTP transport against the scripted service on loopback: completions on the main loop for living owners, limits, refusals at once.</summary>
public sealed class HttpTransportTests : IAsyncLifetime
{
    readonly TempFolder identity = new();
    ContractService service = null!;
    readonly GameHarness h = new();
    readonly DesktopHttpTransport transport = new();

    public async Task InitializeAsync() => service = await ContractService.StartAsync(identity.Path);

    public async Task DisposeAsync()
    {
        h.Dispose();
        await service.DisposeAsync();
        identity.Dispose();
    }

    sealed class Owner : Behaviour;

    /// <summary>
    /// Sends a request that must be accepted and runs the engine until its completion has set the
    /// reply; the result is null if the engine stops waiting first. The completion notes its
    /// thread, which must be the one running the frames here.
    /// </summary>
    WebReply? Run(WebRequest request, Component owner, Action? whileWaiting = null)
    {
        WebReply? reply = null;
        int thread = -1;
        Assert.True(transport.TrySend(request, owner, r => { reply = r; thread = Environment.CurrentManagedThreadId; }, out var problem), problem);
        whileWaiting?.Invoke();
        h.Engine.RunUntil(() => reply != null);
        if (reply != null) Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return reply;
    }

    [Fact]
    public void An_answer_comes_back_on_the_main_loop_with_its_status_and_body()
    {
        // An error status such as 418 still counts as a response; HasResponse is false only when
        // no usable answer came back.
        service.Answer("/x", "{\"a\":1}", 418);
        var owner = h.Engine.CreateObject("o").AddComponent<Owner>();
        var reply = Run(new WebRequest("GET", service.Url + "/x"), owner);
        Assert.NotNull(reply);
        Assert.True(reply!.HasResponse);
        Assert.Equal(418, reply.StatusCode);
        Assert.Equal("{\"a\":1}", reply.Text);
    }

    [Fact]
    public void A_body_over_the_limit_is_no_response()
    {
        service.Answer("/big", new string('a', 5000));
        var owner = h.Engine.CreateObject("o").AddComponent<Owner>();
        // The service answers 5000 characters with status 200, yet passing the 1000 byte limit
        // turns the whole reply into an error, not a shortened body.
        var reply = Run(new WebRequest("GET", service.Url + "/big") { MaxResponseBytes = 1000 }, owner);
        Assert.False(reply!.HasResponse);
        Assert.Contains("longer than 1000", reply.Error);
    }

    [Fact]
    public void The_completion_of_a_destroyed_owner_never_runs()
    {
        service.Hang("/slow");
        var owner = h.Engine.CreateObject("o").AddComponent<Owner>();
        bool ran = false;
        // The limit of 30 seconds lies far beyond the test's length, so the request is still open
        // when its owner is destroyed.
        Assert.True(transport.TrySend(new WebRequest("GET", service.Url + "/slow") { Timeout = TimeSpan.FromSeconds(30) }, owner, _ => ran = true, out _));
        h.Engine.Destroy(owner.SceneObject);
        h.Engine.RunFrames(60);
        // Completions run during frames but network work ends on other threads. The real pause
        // lets a completion get queued, and the second batch of frames would then run it.
        Thread.Sleep(200);
        h.Engine.RunFrames(60);
        Assert.False(ran);
    }

    [Fact]
    public async Task A_request_runs_out_of_time_on_the_clock_the_transport_was_given()
    {
        using var folder = new TempFolder();
        await using var local = await ContractService.StartInProcessAsync(folder.Path);
        local.Hang("/slow");
        var owner = h.Engine.CreateObject("o").AddComponent<Owner>();
        WebReply? reply = null;
        Assert.True(local.Transport!.TrySend(new WebRequest("GET", local.Url + "/slow") { Timeout = TimeSpan.FromSeconds(30) }, owner, r => reply = r, out var problem), problem);
        // The request must have reached the service before the clock moves, so that it is in
        // flight when its time runs out.
        Assert.True(h.Engine.RunUntil(() => local.To("/slow").Any(), 10));
        local.Clock.Advance(TimeSpan.FromSeconds(29.9));
        // At 29.9 of 30 seconds no reply may come; the next 0.1 reaches the limit exactly and must
        // end the request.
        Assert.False(h.Engine.RunUntil(() => reply != null, 0.2), "the request gave up before its time");
        local.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(h.Engine.RunUntil(() => reply != null, 10), "the request outlived its time on the transport's clock");
        Assert.False(reply!.HasResponse);
        Assert.Equal("no answer in time", reply.Error);
    }

    [Theory]
    [InlineData("a\r\nX-Evil: 1")]
    [InlineData("tökén")]
    public void A_header_that_cannot_be_sent_fails_at_once(string value)
    {
        var owner = h.Engine.CreateObject("o").AddComponent<Owner>();
        var request = new WebRequest("GET", service.Url + "/x").Header("Authorization", "Bearer " + value);
        // A line break could begin a second header, and the other value has letters outside ASCII.
        // Both are refused before sending: the completion is not needed, the problem names the
        // header and the service records no request.
        Assert.False(transport.TrySend(request, owner, _ => { }, out var problem));
        Assert.Contains("Authorization", problem);
        Assert.Empty(service.To("/x"));
    }
}
