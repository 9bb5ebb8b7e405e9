/*
 * Opens the shipped level and garage scenes in a ScreenRig with the desktop ad services attached,
 * and checks what a full-screen ad does to game time, input and the pause state. A test opens a
 * scene, acts by mouse or key, steps frames, and compares engine time or screen state before and
 * after. The constructor's handler writes each ad event into a shared list, which complements the
 * overlay's view of the ad now up. That list grows until a test clears it, so a check on one
 * action's events needs a clear just before that action.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// The desktop's full-screen ads over the shipped scenes, as a player meets them: the rewarded ad
/// at a level's start and an interstitial at the garage's Drive. Each is a screen of its own: game
/// time stands still under it and it takes every key; the interstitials are paced.
/// </summary>
public sealed class ShippedFullScreenAdTests : IDisposable
{
    readonly ScreenRig rig = new();
    readonly DesktopMobileServices ads;
    readonly List<string> events = new();

    public ShippedFullScreenAdTests()
    {
        // The reason is added in brackets only when there is one, giving "Rewarded:Rewarded" or
        // "Interstitial:Failed(no ad is ready)"; the tests match these strings exactly.
        ads = rig.UseDesktopAds(a => a.AdEvent += e => events.Add($"{e.Format}:{e.Kind}" + (e.Reason == null ? "" : $"({e.Reason})")));
    }

    public void Dispose() => rig.Dispose();

    DesktopAdOverlay Overlay => ads.Overlay!;

    /// <summary>Presses and lets go of the mouse on a control, as the player does, one frame each.</summary>
    void Click(UiElement control)
    {
        // Touches are given in window coordinates and CanvasRect in canvas units, so the centre
        // goes through the current viewport first.
        var at = rig.Engine.Ui.CurrentViewport.ToWindow(control.CanvasRect.Center);
        rig.Keys.SetTouches([new Touch(0, at, default, TouchPhase.Began)]);
        rig.Step();
        rig.Keys.SetTouches([new Touch(0, at, default, TouchPhase.Ended)]);
        rig.Step();
        rig.Keys.SetTouches([]);
    }

    void OpenLevel(string scene)
    {
        rig.Prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
        rig.Open(scene);
    }

    [Theory]
    [InlineData("Level Car")]
    [InlineData("Level Car Night")]
    [InlineData("Level Bus")]
    [InlineData("Level Bus Night")]
    [InlineData("Level Truck")]
    [InlineData("Level Truck Night")]
    public void Game_time_stands_still_under_the_level_start_ad_and_runs_on_once_it_is_closed(string scene)
    {
        OpenLevel(scene);
        Assert.Equal(AdFormat.Rewarded, Overlay.FullScreenAd);
        var manager = rig.Manager;
        var stopwatch = rig.Find("Canvas/Stopwatch").GetComponent<TextLabel>()!;
        var vehicle = rig.Engine.FindWithTag("Player")!.Transform;
        rig.Step(2);
        (float seconds, string watch, double time, Vector3 at) before = (manager.seconds, stopwatch.Text, rig.Engine.Time.TimeAsDouble, vehicle.Position);

        // The comparisons below have no tolerance, so even one frame of game time leaking through
        // in these four seconds fails the test.
        rig.RunFor(4);
        Assert.Equal(before.time, rig.Engine.Time.TimeAsDouble);
        Assert.Equal(before.seconds, manager.seconds);
        Assert.Equal(before.watch, stopwatch.Text);
        Assert.Equal(before.at, vehicle.Position);

        Click(Overlay.CloseButton!);
        Assert.Null(Overlay.FullScreenAd);
        rig.RunFor(1);
        // The tenth of a second either way leaves room for the frames that Click itself steps
        // around the closing.
        Assert.InRange(rig.Engine.Time.TimeAsDouble - before.time, 0.9, 1.1);
        Assert.NotEqual(before.watch, stopwatch.Text);
        // The seconds have to move only in a level with a time limit; the stopwatch text must
        // change in either case.
        if (manager.timeLimit) Assert.NotEqual(before.seconds, manager.seconds);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_rewarded_ad_at_a_retry_holds_the_fresh_clock_too()
    {
        OpenLevel("Level Car");
        rig.Press(Key.Escape); // closes the start ad
        rig.Press(Key.Escape); // pauses
        Assert.True(rig.Find("Canvas/LevelUI").GetComponent<PauseMen>()!.IsPaused);
        rig.Click("Canvas/PauseMenu/Retry");
        rig.Step();
        Assert.Equal(AdFormat.Rewarded, Overlay.FullScreenAd);
        // Read once the second rewarded ad is up, so it is the restarted level's clock that must
        // hold still.
        double at = rig.Engine.Time.TimeAsDouble;
        rig.RunFor(3);
        Assert.Equal(at, rig.Engine.Time.TimeAsDouble);
    }

    [Fact]
    public void A_level_the_player_paused_stays_paused_after_an_ad()
    {
        OpenLevel("Level Car");
        rig.Press(Key.Escape);
        Assert.Null(Overlay.FullScreenAd);
        rig.Press(Key.Escape);
        var pause = rig.Find("Canvas/LevelUI").GetComponent<PauseMen>()!;
        Assert.True(pause.IsPaused);

        // This ad comes up over a level that is already paused, so two things hold time at once
        // and closing the ad may lift only its own.
        ads.ShowRewarded();
        rig.RunFor(1);
        rig.Press(Key.Escape);
        Assert.Null(Overlay.FullScreenAd);
        Assert.True(pause.IsPaused, "the Esc that closed the ad did not resume the level");
        Assert.True(rig.Shown("Canvas/PauseMenu"));
        // Zero here belongs to the pause. Closing an ad over a running level leaves 1 instead, so
        // the overlay cannot simply set 1 every time.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        double at = rig.Engine.Time.TimeAsDouble;
        rig.RunFor(1);
        Assert.Equal(at, rig.Engine.Time.TimeAsDouble);
    }

    [Fact]
    public void One_Esc_closes_the_level_start_ad_and_does_not_pause_the_level()
    {
        OpenLevel("Level Car");
        Assert.Equal(AdFormat.Rewarded, Overlay.FullScreenAd);
        rig.Press(Key.Escape);
        Assert.Null(Overlay.FullScreenAd);
        // A press handled twice, by the ad and then by the level, would show here as a pause.
        Assert.False(rig.Find("Canvas/LevelUI").GetComponent<PauseMen>()!.IsPaused);
        Assert.False(rig.Shown("Canvas/PauseMenu"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void Enter_closes_a_rewarded_ad_watched_to_the_end_and_drives_nothing_under_it()
    {
        OpenLevel("Level Car");
        // The extra half second puts the end of the reward time behind us before the event is
        // looked for.
        rig.RunFor(new DesktopAdTimings().RewardSeconds + 0.5);
        Assert.Contains("Rewarded:Rewarded", events);
        var input = rig.Engine.FindActive<CarInput>()!;
        rig.Keys.SetKey(Key.W, true);
        rig.Step(3);
        Assert.Equal(0f, input.ThrottleInput);
        rig.Keys.SetKey(Key.W, false);
        rig.Press(Key.Enter);
        Assert.Null(Overlay.FullScreenAd);
    }

    [Fact]
    public void N_does_not_change_the_garage_view_under_a_full_screen_ad()
    {
        rig.Open("Garage Car");
        var camera = rig.Engine.FindActive<GarageCamera>()!;
        int view = camera.targetPosition;
        ads.ShowRewarded();
        rig.Step();
        rig.Press(Key.N);
        Assert.Equal(view, camera.targetPosition);
        rig.Press(Key.Escape);
        Assert.Null(Overlay.FullScreenAd);
        // The same key must work once the ad is gone; otherwise the check above would pass even if
        // N did nothing in this scene.
        rig.Press(Key.N);
        Assert.NotEqual(view, camera.targetPosition);
    }

    /// <summary>The garage with the first level chosen from its list, as the player does before Drive.</summary>
    void OpenGarage()
    {
        rig.Open("Garage Car");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
    }

    [Fact]
    public void Interstitials_come_at_a_Drive_at_most_once_per_interval_of_play_and_never_for_paint()
    {
        float interval = new DesktopAdTimings().InterstitialInterval;
        OpenGarage();
        // A first-time player's first Drive comes before the first interval is over: no ad.
        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        rig.UntilLoaded();
        Assert.Equal("Level Car", rig.Engine.ActiveSceneName);
        Assert.Contains("Interstitial:Failed(no ad is ready)", events);
        Assert.DoesNotContain("Interstitial:Shown", events);

        OpenGarage();
        // The cast drops less than one half-second frame and two are added, so the run always
        // outlasts the interval: 60 seconds would give 122 frames, or 61 seconds.
        rig.Engine.RunFrames((int)(interval / 0.5f) + 2, 0.5);
        if (Overlay.FullScreenAd != null) Overlay.Close(); // the level-start ad, if still up
        rig.Step();
        events.Clear();
        rig.Click(ScreenRig.Panel + "Paint/Color3");
        rig.Step();
        // Painting asks for an interstitial too and is refused although the interval is over, as
        // the ad at the Drive below confirms.
        Assert.Equal(["Interstitial:Failed(no ad is ready)"], events);
        Assert.Null(Overlay.FullScreenAd);

        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        rig.UntilLoaded();
        Assert.Equal("Level Car", rig.Engine.ActiveSceneName);
        // The interstitial asked for in the garage is still the ad on screen after the level has
        // loaded.
        Assert.Equal(AdFormat.Interstitial, Overlay.FullScreenAd);
        double at = rig.Engine.Time.TimeAsDouble;
        rig.RunFor(2);
        Assert.Equal(at, rig.Engine.Time.TimeAsDouble);
        // With the two seconds already run this exceeds the ad's full length, so it must have
        // closed with no key or click.
        rig.RunFor(new DesktopAdTimings().InterstitialSeconds);
        Assert.Null(Overlay.FullScreenAd);

        // Back in the garage at once: the next Drive is inside the interval.
        OpenGarage();
        // Without this the refusal left by the paint would satisfy the check below.
        events.Clear();
        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        Assert.Contains("Interstitial:Failed(no ad is ready)", events);
    }
}
