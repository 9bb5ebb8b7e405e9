using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// A signed-in player opens each network's wall from the main screen, completes an offer, and the
/// network's stand-in sends its signed postback to the account service, which alone credits it.
/// </summary>
public class StandInWallTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the target's options exist by the
    /// time the rig is built from them.
    /// </summary>
    readonly PostbackTarget target = PostbackTarget.Scripted();
    readonly EarningRig rig;

    public StandInWallTests() => rig = new EarningRig(fakes: false, standIns: target.Options);

    public void Dispose()
    {
        // Reverse order of construction: the rig, which was given the target's options, goes
        // before the target itself.
        rig.Dispose();
        target.Dispose();
    }

    ScriptedPostbackServer Server => target.Server!;

    [Theory]
    [InlineData("tapjoy", "Tapjoy")]
    [InlineData("adgem", "AdGem")]
    [InlineData("ironsource", "IronSource")]
    [InlineData("offertoro", "OfferToro")]
    public void Completing_an_offer_on_each_wall_sends_one_signed_postback_and_the_service_credits_it(string network, string button)
    {
        var view = rig.OpenWall(network, button);
        Assert.Equal("Offers for player 42: points go to your account", view.Subtitle);
        var wall = rig.WallOf(network);
        view.OfferButtons[1].Click();
        // The button locks as soon as it is clicked, before the postback is awaited, so a second
        // tap cannot claim the same offer.
        Assert.False(view.OfferButtons[1].interactable);
        rig.RunUntil(WaitForRequest(network));
        var request = Assert.Single(Server.Requests);
        Assert.Equal(network, request.Network);
        Assert.True(request.SignatureValid, request.Problem);
        Assert.Equal(wall.Offers[1].Points, Server.CreditsOf("42"));
        // The outcome comes back to the main loop: a line on the wall and a toast; no coins are added in the game.
        rig.Engine.RunUntil(() => view.Status.Contains("credited"), 20);
        Assert.Equal($"{wall.Scheme.DisplayName}: {wall.Offers[1].Points} points credited; refresh coins to see them", view.Status);
        Assert.Contains(view.Status, rig.Toasts);
        // The reward is credited to the account at the server, so the local coin preference must
        // still read 0.
        Assert.Equal(0, rig.H.Prefs.GetInt(PrefKeys.Coins));
    }

    async Task<bool> WaitForRequest(string network)
    {
        // Polls up to 2000 times with 5 ms pauses, so it gives up after roughly ten seconds or
        // more. It returns true even then; a missing request shows up in the caller's own
        // assertion on the recorded requests.
        for (int i = 0; i < 2000 && !Server.Requests.Any(r => r.Network == network); i++) await Task.Delay(5);
        // The credit is taken before the answer is written; give the answer time to arrive.
        await Task.Delay(20);
        return true;
    }

    [Fact]
    public void Two_walls_credit_the_sum_of_their_offers()
    {
        var tapjoy = rig.OpenWall("tapjoy", "Tapjoy");
        // Calls the wall directly instead of clicking a button, because the returned outcome is
        // what the later assertion needs.
        var first = rig.RunUntil(rig.WallOf("tapjoy").Complete(rig.WallOf("tapjoy").Offers[0], "42"));
        tapjoy.Close();
        var adgem = rig.OpenWall("adgem", "AdGem");
        var second = rig.RunUntil(rig.WallOf("adgem").Complete(rig.WallOf("adgem").Offers[2], "42"));
        Assert.True(first.Accepted && second.Accepted);
        Assert.Equal(rig.WallOf("tapjoy").Offers[0].Points + rig.WallOf("adgem").Offers[2].Points, Server.CreditsOf("42"));
        Assert.True(adgem.IsOpen);
    }

    [Fact]
    public void Closing_the_Tapjoy_wall_loads_it_again_and_the_next_tap_shows_it_at_once()
    {
        var view = rig.OpenWall("tapjoy", "Tapjoy");
        view.CloseButton!.Click();
        rig.Frames(3);
        // Counted after the reload has had its three frames, so an unchanged count after the tap
        // means the wall opened without a wait message.
        int toasts = rig.Toasts.Count;
        rig.Press("Tapjoy");
        Assert.True(view.IsOpen);
        Assert.Equal(toasts, rig.Toasts.Count);
    }

    [Fact]
    public void The_OfferToro_wall_is_set_up_with_the_shipped_key_but_its_postbacks_are_signed_with_the_postback_secret()
    {
        var view = rig.OpenWall("offertoro", "OfferToro");
        view.OfferButtons[0].Click();
        rig.RunUntil(WaitForRequest("offertoro"));
        var request = Server.Requests.Single();
        Assert.True(request.SignatureValid, request.Problem);
        // Rebuilds the signature as MD5 of order id, player and shipped key joined by hyphens. A
        // match would mean the shipped key had signed the postback, which the validity check above
        // does not rule out by itself.
        Assert.NotEqual(ScriptedPostbackServer.Md5($"{request.Values["oid"]}-42-{EarningRig.OfferToroKey}"), request.Values["sig"]);
    }

    [Fact]
    public void A_wall_shown_without_a_player_offers_nothing_to_complete_and_sends_nothing()
    {
        var wall = rig.WallOf("ironsource");
        wall.Show("");
        Assert.Equal("Sign in to earn points with these offers", wall.View.Subtitle);
        Assert.All(wall.View.OfferButtons.Where(b => b.SceneObject.ActiveSelf), b => Assert.False(b.interactable));
        wall.View.OfferButtons[0].Click();
        // Goes past the locked button to the wall itself, which must also refuse an empty player
        // id.
        var outcome = rig.RunUntil(wall.Complete(wall.Offers[0], ""));
        Assert.Equal(PostbackVerdict.Rejected, outcome.Verdict);
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData("Tapjoy")]
    [InlineData("AdGem")]
    [InlineData("OfferToro")]
    [InlineData("IronSource")]
    public void Signed_out_the_button_says_log_in_first_and_no_wall_opens(string button)
    {
        rig.Press(button);
        rig.Frames(5);
        Assert.Equal(["Please Login First"], rig.Toasts);
        // Checks all four walls for each button, so a tap that opened some other network's wall
        // would fail too.
        Assert.DoesNotContain(new[] { "tapjoy", "adgem", "ironsource", "offertoro" }, n => rig.WallOf(n).View.IsOpen);
    }
}
