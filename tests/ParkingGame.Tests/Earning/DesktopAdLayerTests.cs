/*
 * Plays the desktop's test ads through EarningRig with its fakes off, so a pressed button goes
 * through the scene's AdsManager to DesktopMobileServices, which draws on an overlay and reports
 * each step as an AdEvent. The constructor turns those events into text in one list, and the tests
 * compare that list in order. The rig sets the reward at 1 second, an interstitial at 2 seconds
 * and no wait between interstitials. Game time stops under a full-screen ad, so tests wait by
 * counting frames, not game seconds.
 */
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Earning;

/// <summary>The desktop's test ads: drawn over the game, reported through events, and never in the way of play.</summary>
public class DesktopAdLayerTests : IDisposable
{
    /// <summary>
    /// fakes: false is what makes the cast in Services valid. Field initialisers run before the
    /// constructor body, so the scene is already loaded when the event handler is attached.
    /// </summary>
    readonly EarningRig rig = new(fakes: false);
    readonly List<string> events = new();

    /// <summary>
    /// An event reads Format:Kind, with the reason in brackets only when there is one, as in
    /// Interstitial:Failed(another ad is on screen).
    /// </summary>
    public DesktopAdLayerTests() => Services.AdEvent += e => events.Add($"{e.Format}:{e.Kind}" + (e.Reason == null ? "" : $"({e.Reason})"));

    public void Dispose() => rig.Dispose();

    DesktopMobileServices Services => (DesktopMobileServices)rig.Engine.Services.Get<IMobileServices>();
    /// <summary>
    /// Null until the services have started, so read it only once an ad has been requested
    /// successfully.
    /// </summary>
    DesktopAdOverlay Overlay => Services.Overlay!;

    /// <summary>Player actions, one after another, each followed by a few frames.</summary>
    [Theory]
    [InlineData("rewarded,watch,close", "Rewarded:Loaded,Rewarded:Shown,Rewarded:Rewarded,Rewarded:Closed")]
    [InlineData("rewarded,close", "Rewarded:Loaded,Rewarded:Shown,Rewarded:Closed")]
    [InlineData("rewarded,close,watch", "Rewarded:Loaded,Rewarded:Shown,Rewarded:Closed")]
    [InlineData("rewarded,interstitial,watch,close", "Rewarded:Loaded,Rewarded:Shown,Interstitial:Failed(another ad is on screen),Rewarded:Rewarded,Rewarded:Closed")]
    [InlineData("interstitial,watch", "Interstitial:Loaded,Interstitial:Shown,Interstitial:Closed")]
    [InlineData("interstitial,close,rewarded,close", "Interstitial:Loaded,Interstitial:Shown,Interstitial:Closed,Rewarded:Loaded,Rewarded:Shown,Rewarded:Closed")]
    [InlineData("close", "")]
    [InlineData("banner,hide,hide", "Banner:Loaded,Banner:Shown,Banner:Closed")]
    [InlineData("banner,rewarded,watch,close,hide", "Banner:Loaded,Banner:Shown,Rewarded:Loaded,Rewarded:Shown,Rewarded:Rewarded,Rewarded:Closed,Banner:Closed")]
    public void Ad_events_follow_what_the_player_does(string actions, string expected)
    {
        // A watch of 2.5 seconds outlasts both timings: an interstitial closes by itself after 2,
        // while a rewarded ad earns its reward after 1 and then waits for the close button.
        foreach (var a in actions.Split(','))
        {
            switch (a)
            {
                case "rewarded": rig.Press("Rewarded"); break;
                case "interstitial": rig.Press("Interstitial"); break;
                case "banner": rig.Press("Banner"); break;
                case "hide": rig.Press("HideBanner"); break;
                // With no ad on screen there is no button to click and the action does nothing,
                // which is why a lone close expects an empty list.
                case "close": Services.Overlay?.CloseButton?.Click(); break;
                // 2.5 s on the ad's own clock. Not RunFor: game time stands still under a full-screen
                // ad, so a loop until the game clock moves on only ends at its frame guard.
                case "watch": for (int i = 0; i < 25; i++) rig.Engine.RunFrame(0.1); break;
            }
            rig.Frames(2);
        }
        Assert.Equal(expected, string.Join(",", events));
    }

    [Fact]
    public void Before_the_services_start_an_ad_fails_and_nothing_is_drawn()
    {
        using var cold = new ParkingGame.Tests.Fakes.GameHarness();
        // Built directly and never initialised, unlike the rig's services, which the scene's
        // MobileServicesInitializer looks after.
        var services = new DesktopMobileServices(cold.Engine, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var seen = new List<AdEvent>();
        services.AdEvent += seen.Add;
        cold.Engine.NewEmptyScene("cold");
        services.ShowInterstitial();
        services.ShowBanner(BannerPosition.Top);
        cold.Engine.RunFrames(2);
        Assert.Equal([new AdEvent(AdFormat.Interstitial, AdEventKind.Failed, DesktopMobileServices.NotInitialised), new AdEvent(AdFormat.Banner, AdEventKind.Failed, DesktopMobileServices.NotInitialised)], seen);
        Assert.Null(services.Overlay);
        // The cold harness brought a second engine, so the rig's is made current again before the
        // rig is disposed.
        rig.Engine.MakeCurrent();
    }

    [Fact]
    public void Game_time_stands_still_under_a_full_screen_ad_and_the_time_scale_is_left_as_it_was()
    {
        rig.Press("Rewarded");
        double before = rig.Engine.Time.TimeAsDouble;
        rig.Frames(30);
        Assert.Equal(AdFormat.Rewarded, Overlay.FullScreenAd);
        // The ad stops the clock without touching TimeScale, so it cannot overwrite a pause the
        // game has set itself.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(before, rig.Engine.Time.TimeAsDouble);
        Overlay.CloseButton!.Click();
        rig.Frames(30);
        // Thirty frames of 1/60 second would be 0.5 seconds; the bound of 0.4 allows for a few
        // frames before the clock moves again.
        Assert.True(rig.Engine.Time.TimeAsDouble > before + 0.4);
    }

    [Fact]
    public void A_paused_games_ad_still_ends_on_its_own_clock()
    {
        rig.Engine.Time.TimeScale = 0;
        rig.Press("Interstitial");
        // Three seconds of frame time against an interstitial of two. With TimeScale at 0, an ad
        // counting game time would never end.
        for (int i = 0; i < 30; i++) rig.Engine.RunFrame(0.1);
        Assert.Null(Overlay.FullScreenAd);
        Assert.Equal("Interstitial:Loaded,Interstitial:Shown,Interstitial:Closed", string.Join(",", events));
    }

    [Fact]
    public void An_ad_stays_over_the_game_across_a_scene_load_and_can_be_closed_there()
    {
        rig.Press("Interstitial");
        rig.Engine.LoadSceneNow("other");
        rig.Frames();
        Assert.Equal(AdFormat.Interstitial, Overlay.FullScreenAd);
        // The last element in draw order is painted on top, so the ad's root must still come last
        // after the new scene has loaded.
        Assert.Equal("Desktop ads", ParkingGame.Engine.Ui.UiCanvas.DrawOrder(rig.Engine).Last().SceneObject.Root.Name);
        rig.Engine.Keys().Tap(ParkingGame.Engine.Input.Key.Escape);
        rig.Frames(2);
        Assert.Null(Overlay.FullScreenAd);
    }

    [Theory]
    [InlineData(BannerPosition.Top, "top")]
    [InlineData(BannerPosition.Bottom, "bottom")]
    public void The_banner_sits_where_it_was_asked_for_and_takes_no_presses(BannerPosition position, string anchor)
    {
        // Called directly because the scene's Banner button passes no position.
        Services.ShowBanner(position);
        rig.Frames(2);
        Assert.True(Services.BannerShown);
        var banner = rig.Engine.PersistentScene.Roots.Single(r => r.Name == "Desktop ads").Find("Banner")!.GetComponent<ParkingGame.Engine.Ui.Panel>()!;
        Assert.Equal(anchor, banner.rect.anchor);
        // No active element under the ads' root may catch presses, or the banner would block game
        // buttons beneath it.
        Assert.DoesNotContain(ParkingGame.Engine.Ui.UiCanvas.DrawOrder(rig.Engine), e => e.raycastTarget && e.SceneObject.Root.Name == "Desktop ads" && e.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Warm_frames_under_a_rewarded_ad_and_a_waiting_Tapjoy_retry_allocate_nothing()
    {
        rig.SignIn("42");
        Services.ShowBanner(BannerPosition.Top);
        rig.Press("Rewarded");
        rig.Press("Tapjoy"); // no account service here: the connection fails and waits for its retry
        // These frames let one-time work, such as building the overlay and the failed connection,
        // finish before measuring starts.
        rig.Frames(10);
        var meter = new AllocationMeter(30);
        void Frame() => rig.Engine.RunFrame(1 / 60.0);
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < 30; i++) meter.Measure(i, Frame);
        // Confirms that the measured frames really ran under the ad; without it, zero bytes could
        // come from frames after the ad had closed.
        Assert.Equal(AdFormat.Rewarded, Overlay.FullScreenAd);
        Assert.Equal(0, meter.Bytes);
    }
}
