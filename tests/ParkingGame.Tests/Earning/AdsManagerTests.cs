/*
 * Follows button presses through AdsManager to the offer wall adapters and the mobile services,
 * with recording fakes behind both. Wall buttons must pass a sign-in check before an adapter is
 * touched, while ad buttons work without one. The rig's SignIn sets account state without running
 * the walls' set-up, so the recorded calls come from the press alone.
 */
namespace ParkingGame.Tests.Earning;

public class AdsManagerTests : IDisposable
{
    readonly EarningRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Every call any adapter made, from all four networks' fakes.</summary>
    int AdapterCalls => rig.Tapjoy.Calls.Count + rig.AdGem.Calls.Count + rig.IronSource.Calls.Count + rig.Bridge.Calls.Count;

    [Theory]
    [MemberData(nameof(Walls))]
    public void Signed_out_each_wall_button_says_log_in_first_and_touches_no_adapter(string button)
    {
        rig.Press(button);
        Assert.Equal(["Please Login First"], rig.Toasts);
        Assert.Equal(0, AdapterCalls);
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void After_a_logout_the_gate_fails_as_if_nobody_had_signed_in(string button)
    {
        rig.SignIn("42");
        // SignOut lowers the flag but leaves the ID 42 behind, so this fails if the gate looks at
        // the ID instead of the flag.
        rig.SignOut();
        rig.Press(button);
        Assert.Equal(["Please Login First"], rig.Toasts);
        Assert.Equal(0, AdapterCalls);
    }

    /// <summary>
    /// Built from the rig's own button list, so a wall added there is covered by both signed-out
    /// theories.
    /// </summary>
    public static TheoryData<string> Walls => new(EarningRig.WallButtons);

    [Fact]
    public void Signed_in_the_AdGem_button_opens_the_ready_wall_once_for_the_player_without_a_login_alert()
    {
        rig.SignIn("42");
        rig.AdGem.IsOfferWallReady = true;
        rig.Press("AdGem");
        Assert.Equal(["player:42", "show"], rig.AdGem.Calls);
        Assert.DoesNotContain("Please Login First", rig.Toasts);
    }

    [Fact]
    public void Signed_in_the_ironSource_button_opens_its_wall_when_the_SDK_has_it()
    {
        rig.SignIn("42");
        // Without this the press would start the SDK first and ask the player to tap again.
        rig.IronSource.IsInitialized = true;
        rig.IronSource.IsOfferwallAvailable = true;
        rig.Press("IronSource");
        Assert.Equal(["dynamic-user:42", "user:42", "show"], rig.IronSource.Calls);
        Assert.Empty(rig.Toasts);
    }

    [Fact]
    public void Signed_in_the_Tapjoy_and_OfferToro_buttons_reach_their_adapters()
    {
        rig.SignIn("42");
        rig.Press("Tapjoy");
        // The first Tapjoy tap gets no further than connecting; showing the wall is not expected
        // here.
        Assert.Equal(["connect"], rig.Tapjoy.Calls);
        rig.Press("OfferToro");
        Assert.Contains("com.offertoro.sdk.sdk.OffersInit.getInstance()", rig.Bridge.Calls);
        Assert.DoesNotContain("Please Login First", rig.Toasts);
    }

    [Theory]
    [InlineData("Interstitial", "interstitial", null)]
    [InlineData("Rewarded", "rewarded:default", null)]
    [InlineData("Banner", "banner:Top", "Show Ironsource Banner Ad")]
    [InlineData("HideBanner", "hide-banner", "Hide Ironsource Banner Ad")]
    public void Ad_buttons_need_no_sign_in_and_ask_the_mobile_services(string button, string call, string? logLine)
    {
        rig.Press(button);
        Assert.Equal([call], rig.Ads.Calls);
        Assert.Empty(rig.Toasts);
        // A null log line means the row makes no claim about the log.
        if (logLine != null) Assert.Contains(logLine, rig.H.Log.Messages);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_grants_nothing()
    {
        var before = rig.H.Prefs.GetInt(PrefKeys.Coins);
        rig.Press("Rewarded");
        // The reward event is raised by hand, as the fake plays no ad; the frames after it give a
        // deferred grant time to show up in the coins.
        rig.Ads.RaiseAd(new ParkingGame.Platform.AdEvent(ParkingGame.Platform.AdFormat.Rewarded, ParkingGame.Platform.AdEventKind.Rewarded));
        rig.Frames(3);
        Assert.Equal(before, rig.H.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(0, AdapterCalls);
    }
}
