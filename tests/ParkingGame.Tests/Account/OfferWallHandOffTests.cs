/*
 * Runs the account sign-in on an AccountRig and checks what it hands to the two offer walls. Rig
 * swaps in a recording bridge and an AdGem double that share a call list, and scripts a Facebook
 * login that succeeds at once. Each test starts the rig, pumps frames until the start-up is over,
 * clicks the Facebook button, and then judges the recorded calls or the screen and alerts.
 */
using ParkingGame.Platform;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>
/// The sign-in hands the player to the AdGem and OfferToro walls through their managers, AdGem
/// first, also where the menu scene holds neither manager; a refusing OfferToro platform never
/// leaves the loader over the screen.
/// </summary>
public sealed class OfferWallHandOffTests : ContractServiceTest
{
    /// <summary>
    /// The bridge records a call as this name followed by its arguments in parentheses, so it
    /// serves both as a filter prefix and as the start of an expected entry.
    /// </summary>
    const string ConfigInit = "com.offertoro.sdk.OTOfferWallSettings#configInit";

    /// <summary>AdGem calls written into the bridge's own record, so the order across both networks shows.</summary>
    sealed class SequencedAdGem(List<string> calls) : IAdGemSdk
    {
        string playerId = "";
        /// <summary>
        /// Every assignment is recorded, even one that repeats the current value, so setting the
        /// same player twice leaves two entries.
        /// </summary>
        public string PlayerId { get => playerId; set { playerId = value; calls.Add("adgem:player:" + value); } }
        public void Launch(AdGemLaunchOptions options) => calls.Add("adgem:launch:" + options.AppId);
        public bool IsOfferWallReady => false;
        public void ShowOfferWall() => calls.Add("adgem:show");
        public bool LoadOfferWallBeforeShowing { get; set; }
        public bool VerboseLogging { get; set; }
    }

    (AccountRig rig, RecordingOfferWallBridge bridge) Rig()
    {
        var rig = new AccountRig(service.Url, data.Path, transport: service.Transport);
        var bridge = new RecordingOfferWallBridge();
        rig.Engine.Services.Set<IOfferWallBridge>(bridge);
        // Passing the bridge's own list means clearing it empties the record of both networks.
        rig.Engine.Services.Set<IAdGemSdk>(new SequencedAdGem(bridge.Calls));
        rig.Engine.Services.Set(new EarningOptions { AdGemAppId = 777, OfferToroAppId = "12345", OfferToroSecretKey = new string('a', 32) });
        rig.Facebook.CurrentAccessToken = "fb-token-1";
        // IsLoggedIn turns true only when a login is requested, not while the rig starts.
        rig.Facebook.NextLogin = () =>
        {
            rig.Facebook.IsLoggedIn = true;
            return Task.FromResult(FacebookResult.Token("fb-token-1"));
        };
        return (rig, bridge);
    }

    [Fact]
    public void A_scene_without_the_wall_managers_still_sets_up_AdGem_then_OfferToro_without_and_with_the_player()
    {
        var (rig, bridge) = Rig();
        using (rig)
        {
            rig.Start();
            Assert.True(rig.PumpUntil(() => rig.StartUpOver && rig.Prefs.HasKey(PrefKeys.Country)));
            // First start: the quiet failure sets both walls up without a player, AdGem first.
            Assert.Equal(["adgem:launch:777", ConfigInit + "(12345," + new string('a', 32) + ",)"],
                bridge.Calls.Where(c => c.StartsWith("adgem:") || c.StartsWith(ConfigInit)));
            // Drops the start-up calls, so the next comparison sees only those of the sign-in.
            bridge.Calls.Clear();

            rig.Click("FacebookLogin");
            Assert.True(rig.PumpUntil(() => rig.SignedIn && !rig.LoaderShown));
            // The player is set before the launch and again after it, and OfferToro's third
            // argument, empty at start-up, is now 42.
            Assert.Equal(["adgem:player:42", "adgem:launch:777", "adgem:player:42", ConfigInit + "(12345," + new string('a', 32) + ",42)"],
                bridge.Calls.Where(c => c.StartsWith("adgem:") || c.StartsWith(ConfigInit)));
            Assert.All(bridge.Handles, h => Assert.True(h.Released));
        }
    }

    [Fact]
    public void A_refusing_OfferToro_platform_fails_the_sign_in_with_the_alert_and_never_leaves_the_loader_up()
    {
        var (rig, bridge) = Rig();
        using (rig)
        {
            // Armed before the start, so the start-up meets the refusal too and must still end
            // with the login buttons and no alert.
            bridge.FailOn = OfferToroClasses.GetInstance;
            rig.Start();
            Assert.True(rig.PumpUntil(() => rig.StartUpOver));
            Assert.True(rig.LoginButtonsShown);
            Assert.Empty(rig.Alerts);

            rig.Click("FacebookLogin");
            // SignedIn never turns true here, so the wait is for the profile request to have gone
            // out and the loader to be gone.
            Assert.True(rig.PumpUntil(() => service.To("/api/profile").Any() && !rig.LoaderShown));
            // A few more frames would expose a loader or a signed-in state that appears late.
            rig.Frames(5);
            Assert.False(rig.LoaderShown);
            Assert.False(rig.SignedIn);
            Assert.True(rig.LoginButtonsShown);
            Assert.Equal([UserAuthenticator.LoginFailedText], rig.Alerts);
            Assert.All(bridge.Handles, h => Assert.True(h.Released));
        }
    }
}
