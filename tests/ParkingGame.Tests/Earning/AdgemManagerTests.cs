/*
 * Pins down which AdGem SDK calls AdgemManager makes, and in which order, when set up with a
 * player, without one, or opened from its button. EarningRig supplies the scene and a recording
 * SDK, whose call list is compared as a whole, so an extra or reordered call fails the test.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Earning;

public class AdgemManagerTests : IDisposable
{
    readonly EarningRig rig = new();
    AdgemManager Manager => rig.Manager<AdgemManager>();

    public void Dispose() => rig.Dispose();

    static readonly AdGemLaunchOptions Launch = new(31337, InterstitialVideos: false, RewardedVideos: false, OfferWall: true);

    [Fact]
    public void Set_up_while_signed_out_changes_nothing()
    {
        // Counted after the scene has loaded, so lines logged while loading do not matter.
        int logLines = rig.H.Log.Lines.Count;
        Manager.InitAdGem();
        Assert.Equal(0, Manager.appKey);
        Assert.Empty(rig.AdGem.Calls);
        Assert.Equal(logLines, rig.H.Log.Lines.Count);
    }

    [Fact]
    public void Set_up_for_the_player_logs_sets_the_ID_around_the_launch_and_turns_the_options_on()
    {
        rig.SignIn("42");
        ((IOfferWallSetup)Manager).InitForUser("42");
        Assert.Equal(31337, Manager.appKey);
        // The player ID is set before the launch and again after it, and the two options follow;
        // moving any of these steps breaks the comparison.
        Assert.Equal(["player:42", "launch:31337", "player:42", "load-before:True", "verbose:True"], rig.AdGem.Calls);
        Assert.Equal([Launch], rig.AdGem.Launches);
        var warnings = rig.H.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Category == nameof(AdgemManager)).Select(l => l.Message);
        Assert.Equal(["Initialize AdGem After Login", "User ID: 42"], warnings);
    }

    [Fact]
    public void After_a_failed_sign_in_the_SDK_is_launched_without_a_player()
    {
        ((IOfferWallSetup)Manager).InitWithoutUser();
        // No player, preload or verbose call is made on this path, just the launch.
        Assert.Equal(["launch:31337"], rig.AdGem.Calls);
        Assert.Equal([Launch], rig.AdGem.Launches);
    }

    [Fact]
    public void Opened_before_the_wall_is_ready_it_asks_to_wait_and_sets_no_player()
    {
        rig.SignIn("42");
        rig.Press("AdGem");
        Assert.Equal(["Loading AdGem Offerwall"], rig.Toasts);
        Assert.Empty(rig.AdGem.Calls);
        // It does not open later by itself: the player taps again.
        rig.AdGem.IsOfferWallReady = true;
        // Frames run after the wall becomes ready, to catch a delayed opening left over from the
        // first tap.
        rig.Frames(3);
        Assert.Empty(rig.AdGem.Calls);
    }

    [Fact]
    public void The_app_key_is_copied_only_when_asked()
    {
        // The scene already holds the Android key, yet appKey stays 0 until SetAppKey copies it.
        Assert.Equal(0, Manager.appKey);
        Manager.SetAppKey();
        Assert.Equal(31337, Manager.appKey);
    }
}
