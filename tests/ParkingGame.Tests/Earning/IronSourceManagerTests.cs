/*
 * Pins down the order of ironSource SDK calls made by IronSourceManager at sign-in, at a repeated
 * sign-in, when opened early and when started by the scene. The rig's recorder keeps one growing
 * call list, so tests that go through two stages skip the first SetUp.Length entries to see the
 * second. The SDK may be started once per run, while the user can change later.
 */
using Microsoft.Extensions.Logging;

namespace ParkingGame.Tests.Earning;

public class IronSourceManagerTests : IDisposable
{
    readonly EarningRig rig = new();
    IronSourceManager Manager => rig.Manager<IronSourceManager>();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The full first start for player 42. The order matters: both user IDs come before init, and
    /// the loads come after it.
    /// </summary>
    static readonly string[] SetUp =
    [
        "client-callbacks:True", "advertiser-id", "validate", "user:42", "dynamic-user:42",
        "init:a1b2c3d4", "load-interstitial", "load-banner:320x50:Top",
    ];

    [Fact]
    public void Signed_in_the_SDK_is_started_with_the_user_ID_set_first_and_the_log_says_so()
    {
        rig.SignIn("42");
        ((IOfferWallSetup)Manager).InitForUser("42");
        Assert.Equal(SetUp, rig.IronSource.Calls);
        var warnings = rig.H.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Category == nameof(IronSourceManager)).Select(l => l.Message);
        Assert.Equal(["Re Initialize Ironsource After Login", "User ID: 42", "ironSource client has been initialized After Login."], warnings);
    }

    [Fact]
    public void The_SDK_starts_once_per_run_a_later_sign_in_only_sets_the_new_user()
    {
        rig.SignIn("42");
        Manager.InitIronSource();
        rig.SignIn("43");
        Manager.InitIronSource();
        Assert.Single(rig.IronSource.Calls, c => c.StartsWith("init:"));
        // The second set-up repeats the five steps before init with the new ID and stops there,
        // without another init or load.
        Assert.Equal(["client-callbacks:True", "advertiser-id", "validate", "user:43", "dynamic-user:43"], rig.IronSource.Calls.Skip(SetUp.Length));
    }

    [Fact]
    public void A_failed_sign_in_starts_nothing_and_set_up_while_signed_out_ends_silently()
    {
        ((IOfferWallSetup)Manager).InitWithoutUser();
        Manager.InitIronSource();
        Assert.Empty(rig.IronSource.Calls);
        // The key in the scene is not copied to appKey either, so a signed-out set-up leaves no
        // trace.
        Assert.Equal("", Manager.appKey);
    }

    [Fact]
    public void Opened_before_the_SDK_started_it_starts_it_for_the_player_and_asks_to_tap_again()
    {
        rig.SignIn("42");
        rig.Press("IronSource");
        Assert.Equal(SetUp, rig.IronSource.Calls);
        Assert.Equal(["Loading Ironsource Offerwall"], rig.Toasts);
        // The first tap has started the SDK; with a wall now available, the second tap sets the
        // user again and shows it.
        rig.IronSource.IsOfferwallAvailable = true;
        rig.Press("IronSource");
        Assert.Equal(["dynamic-user:42", "user:42", "show"], rig.IronSource.Calls.Skip(SetUp.Length));
    }

    [Fact]
    public void An_opened_wall_asks_for_the_credits_while_enabled_only()
    {
        // The SDK's event is raised directly, with no tap or sign-in, to isolate the listener.
        rig.IronSource.Opened();
        Assert.Equal(["credits"], rig.IronSource.Calls);
        Manager.Enabled = false;
        // Disabling the manager must remove its listener; one left behind would keep asking for
        // credits on behalf of a disabled component.
        Assert.False(rig.IronSource.HasOpenedListener);
    }

    [Fact]
    public void The_pause_state_is_handed_to_the_SDK()
    {
        rig.Engine.SetApplicationPaused(true);
        rig.Engine.SetApplicationPaused(false);
        Assert.Equal([true, false], rig.IronSource.PauseStates);
    }

    [Fact]
    public void Started_by_the_scene_without_a_player_it_still_starts_only_once()
    {
        Manager.SimpleInit();
        Manager.SimpleInit();
        // No user ID is set on this path, and the second call adds nothing to the list.
        Assert.Equal(["init:a1b2c3d4"], rig.IronSource.Calls);
    }
}
