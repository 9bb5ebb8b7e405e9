using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// What every stand-in network does on the desktop: it shows its wall for a player, and when the
/// player completes an offer it sends its own signed postback to the account service, which alone
/// credits the points. The game learns the new balance from its profile (refresh coins).
/// </summary>
public sealed class OfferWallStandIn
{
    readonly GameEngine engine;
    readonly Func<OfferWallStandInOptions> options;
    readonly HttpClient http;
    readonly ILogger log;

    /// <param name="options">Read at every use, so settings bound after start (the account service's address once it runs) count.</param>
    public OfferWallStandIn(GameEngine engine, PostbackScheme scheme, Func<OfferWallStandInOptions> options, HttpClient http, ILogger log)
    {
        this.engine = engine;
        Scheme = scheme;
        this.options = options;
        this.http = http;
        this.log = log;
        View = new OfferWallView(engine, scheme.DisplayName);
    }

    public PostbackScheme Scheme { get; }
    public OfferWallStandInOptions Options => options();
    public OfferWallView View { get; }

    public IReadOnlyList<WallOffer> Offers { get; init; } =
    [
        new("harbour-tycoon", "Install and open Harbour Tycoon", 120, 0.40m),
        new("block-stack-10", "Reach level 10 in Block Stack", 300, 1.10m),
        new("short-survey", "Answer a short survey", 60, 0.15m),
    ];

    /// <summary>Shows the wall for <paramref name="userId"/> (empty: nobody signed in); <paramref name="onClosed"/> runs when the player closes it.</summary>
    public void Show(string userId, Action? onClosed = null) =>
        View.Show(userId ?? "", Offers, offer => Complete(offer, userId ?? ""), () => onClosed?.Invoke());

    /// <summary>
    /// Reports a completed offer to the account service. The result comes back on the main loop
    /// into the wall's status line and a toast; the task ends when it is known.
    /// </summary>
    public Task<PostbackOutcome> Complete(WallOffer offer, string userId)
    {
        if (userId.Length == 0) return Task.FromResult(Refused("nobody is signed in"));
        var settings = options();
        if (!settings.TryEndpoint(Scheme.Network, out var endpoint, out var problem))
        {
            log.LogWarning("{Network} cannot send its postback: {Problem}", Scheme.DisplayName, problem);
            Tell($"{Scheme.DisplayName} could not report the offer: {problem}");
            return Task.FromResult(Refused(problem));
        }
        var completion = OfferCompletion.New(userId, offer, DateTimeOffset.UtcNow);
        var address = Scheme.Build(endpoint, completion, settings.SecretOf(Scheme.Network), settings.AdGemRegisteredUrl);
        View.SetStatus($"Reporting {offer.Points} points to your account…");
        var sending = new PostbackSender(http, settings.Retries, settings.TryTimeout, log).SendAsync(Scheme, address, completion);
        var done = new TaskCompletionSource<PostbackOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        sending.ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : new PostbackOutcome(PostbackVerdict.Retry, 0, 0, t.Exception?.GetBaseException().Message ?? "stopped");
            engine.MainLoop.Post(() =>
            {
                Tell(outcome.Verdict switch
                {
                    PostbackVerdict.Accepted => $"{Scheme.DisplayName}: {offer.Points} points credited; refresh coins to see them",
                    PostbackVerdict.Rejected => $"{Scheme.DisplayName}: the account service refused the offer ({outcome.Reason})",
                    _ => $"{Scheme.DisplayName}: the account service could not be reached ({outcome.Reason})",
                });
                done.TrySetResult(outcome);
            });
        }, TaskScheduler.Default);
        return done.Task;
    }

    static PostbackOutcome Refused(string why) => new(PostbackVerdict.Rejected, 0, 0, why);

    void Tell(string text)
    {
        View.SetStatus(text);
        engine.Services.TryGet<IToastService>()?.ShowShort(text);
    }
}
