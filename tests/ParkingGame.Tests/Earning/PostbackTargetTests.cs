/*
 * Runs the same checks against every available postback target, once by calling PostbackSender
 * directly and once by clicking an offer on a wall in the game. Targets travel through the theory
 * data as names, and each test opens and disposes its own. Credits can be counted only on the
 * scripted server; for a real service, Server is null and the acknowledgement or the wall's status
 * text is the only evidence.
 */
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// The same postbacks against every target: the scripted server, and the real account service when
/// the environment names one. One credit per completion, and a replay is acknowledged without a second.
/// </summary>
public class PostbackTargetTests
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Crosses targets with networks: 4 cases with the scripted server alone, 8 when the
    /// environment names a service.
    /// </summary>
    public static IEnumerable<object[]> Cases =>
        from t in PostbackTarget.Names from n in new[] { "tapjoy", "adgem", "ironsource", "offertoro" } select new object[] { t, n };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_completed_offer_is_acknowledged_and_its_replay_too_with_one_credit(string targetName, string network)
    {
        using var target = PostbackTarget.Open(targetName);
        var scheme = PostbackScheme.All.Single(s => s.Network == network);
        Assert.True(target.Options.TryEndpoint(network, out var endpoint, out var problem), problem);
        var completion = OfferCompletion.New(target.UserId, new WallOffer("short-survey", "Answer a short survey", 60, 0.15m), DateTimeOffset.UtcNow);
        var sender = new PostbackSender(Http, target.Options.Retries, target.Options.TryTimeout, NullLogger.Instance);
        // Built once and sent twice, so both sends carry the same transaction ID; that is what
        // makes the second a replay.
        var address = scheme.Build(endpoint, completion, target.Options.SecretOf(network));

        var first = await sender.SendAsync(scheme, address, completion).WaitAsync(TimeSpan.FromSeconds(30));
        var replay = await sender.SendAsync(scheme, address, completion).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(first.Accepted, first.Reason);
        Assert.True(replay.Accepted, replay.Reason);
        // A total of 60 and not 120 shows that the replay was acknowledged without adding a
        // credit.
        if (target.Server is { } server) Assert.Equal(60, server.CreditsOf(target.UserId));
    }

    public static IEnumerable<object[]> Walls =>
        from t in PostbackTarget.Names
        from w in new[] { ("tapjoy", "Tapjoy"), ("adgem", "AdGem"), ("ironsource", "IronSource"), ("offertoro", "OfferToro") }
        select new object[] { t, w.Item1, w.Item2 };

    [Theory]
    [MemberData(nameof(Walls))]
    public void An_offer_completed_on_the_wall_in_the_game_is_credited_by_the_target(string targetName, string network, string button)
    {
        using var target = PostbackTarget.Open(targetName);
        using var rig = new EarningRig(fakes: false, standIns: target.Options);
        var view = rig.OpenWall(network, button, target.UserId);
        // The wait below also ends on "refused" or "reached", so a failed postback stops it early
        // and the comparison then shows the actual status.
        view.OfferButtons[0].Click();
        // Bounded in time, not frames: beside the route suite a loopback answer can take seconds.
        rig.Engine.RunUntil(() => view.Status.Contains("credited") || view.Status.Contains("refused") || view.Status.Contains("reached"));
        var wall = rig.WallOf(network);
        Assert.Equal($"{wall.Scheme.DisplayName}: {wall.Offers[0].Points} points credited; refresh coins to see them", view.Status);
        if (target.Server is { } server) Assert.Equal(wall.Offers[0].Points, server.CreditsOf(target.UserId));
    }
}
