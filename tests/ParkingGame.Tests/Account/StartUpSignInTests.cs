/*
 * Checks how start-up settles sign-in before the player clicks anything. Each test builds an
 * unstarted rig, sets the stored provider or the fake Facebook state, and then calls Start, since
 * start-up acts on what it finds there.
 */
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>Start-up with the fake providers against a fresh scripted service.</summary>
public sealed class StartUpSignInTests : ContractServiceTest
{
    AccountRig Rig(Action<AccountOptions>? configure = null) => new(service.Url, data.Path, transport: service.Transport, configure: configure);

    /// <summary>
    /// With nothing stored, or a provider other than "google", no silent Google sign-in is tried.
    /// Failing here raises no alert, unlike a failed click.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("notgoogle")]
    [InlineData("facebook")]
    public void Without_a_logged_in_Facebook_user_the_start_fails_quietly(string? lastProvider)
    {
        using var rig = Rig();
        if (lastProvider != null) rig.Prefs.SetString(PrefKeys.LastUsedProvider, lastProvider);
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.Facebook.Calls.Contains("activate") && !rig.LoaderShown));
        Assert.False(rig.SignedIn);
        Assert.True(rig.LoginButtonsShown);
        Assert.False(rig.AccountButtonsShown);
        Assert.Empty(rig.Alerts);
        Assert.DoesNotContain("refresh", rig.Facebook.Calls);
        Assert.Empty(rig.Google.Calls);
        Assert.Equal(["simple"], rig.Walls.Calls);
        Assert.Empty(service.To("/api/auth/fblogin"));
    }

    [Fact]
    public void A_logged_in_Facebook_user_is_signed_in_at_start_without_a_restart()
    {
        using var rig = Rig();
        // The flag and the token together let start-up sign in without opening a dialog.
        rig.Facebook.IsLoggedIn = true;
        rig.Facebook.CurrentAccessToken = "fb-user-1";
        rig.Start();
        Assert.True(rig.PumpUntil(() => rig.SignedIn));
        Assert.False(rig.LoaderShown);
        Assert.True(rig.AccountButtonsShown);
        Assert.False(rig.LoginButtonsShown);
        Assert.Equal("1500", rig.Coins);
        Assert.Equal("42", rig.Id);
        Assert.Equal("42", UserAuthenticator.userID);
        Assert.Equal(["user:42"], rig.Walls.Calls);
        // Leaves time for a restart or notice, which follows just a sign-in made by the player.
        rig.Frames(400);
        Assert.Empty(rig.Alerts);
        Assert.Equal(0, rig.Harness.App.RestartCalls);
    }
}
