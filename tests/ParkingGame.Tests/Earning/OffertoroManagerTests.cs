/*
 * Checks the exact bridge calls that the OfferToro manager makes when it is set up and when it
 * shows its wall. xUnit builds a new instance of the class for each test, so every test has its
 * own rig and starts with an empty call record. A test first puts the rig into a sign-in or bridge
 * state, then calls the manager, then reads back the strings in Bridge.Calls and the handles in
 * Bridge.Handles.
 */
namespace ParkingGame.Tests.Earning;

public class OffertoroManagerTests : IDisposable
{
    const string Settings = "com.offertoro.sdk.OTOfferWallSettings", Offers = "com.offertoro.sdk.sdk.OffersInit";
    readonly EarningRig rig = new();
    OffertoroManager Manager => rig.Manager<OffertoroManager>();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Signed_in_set_up_passes_app_ID_key_and_the_backend_user_ID_to_configInit_then_creates_the_wall()
    {
        rig.SignIn("42");
        ((IOfferWallSetup)Manager).InitForUser("42");
        Assert.Equal("42", Manager.OW_USER_ID);
        // The whole list is compared, so an extra, missing or reordered call fails: configInit has
        // to come before create.
        Assert.Equal([
            "com.quillmore.parkinggame.GamePlayer.currentActivity",
            $"{Settings}.getInstance()",
            $"{Settings}#configInit({EarningRig.OfferToroAppId},{EarningRig.OfferToroKey},42)",
            $"{Offers}.getInstance()",
            $"{Offers}#create(activity)",
        ], rig.Bridge.Calls);
        Assert.All(rig.Bridge.Handles, h => Assert.True(h.Released));
    }

    [Fact]
    public void The_backend_user_ID_set_before_the_sign_in_manager_exists_reaches_configInit()
    {
        UserAuthenticator.userID = "77";
        UserAuthenticator.Instance.userAuthenticated!.boolVar = true;
        Manager.InitOffertoro();
        Assert.Contains($"{Settings}#configInit({EarningRig.OfferToroAppId},{EarningRig.OfferToroKey},77)", rig.Bridge.Calls);
    }

    [Fact]
    public void Without_a_player_the_wall_is_set_up_with_an_empty_user_ID_or_the_one_signed_in_earlier()
    {
        ((IOfferWallSetup)Manager).InitWithoutUser();
        // Nothing stands between the last comma and the closing bracket, which is how an empty
        // user ID appears in the record.
        Assert.Contains($"{Settings}#configInit({EarningRig.OfferToroAppId},{EarningRig.OfferToroKey},)", rig.Bridge.Calls);
        rig.SignIn("42");
        Manager.InitOffertoro();
        rig.SignOut();
        ((IOfferWallSetup)Manager).InitWithoutUser();
        // The two matches are the signed-in InitOffertoro and the InitWithoutUser after sign-out,
        // which still sends 42. The first set-up ended in ",)" and is not counted.
        Assert.Equal(2, rig.Bridge.Calls.Count(c => c.EndsWith(",42)")));
    }

    [Fact]
    public void Set_up_while_signed_out_ends_silently()
    {
        Manager.InitOffertoro();
        Assert.Empty(rig.Bridge.Calls);
        Assert.Equal("", Manager.OW_USER_ID);
    }

    [Fact]
    public void Showing_the_wall_has_no_readiness_test_and_no_alert()
    {
        Manager.ShowOfferWall();
        Assert.Equal(["com.quillmore.parkinggame.GamePlayer.currentActivity", $"{Offers}.getInstance()", $"{Offers}#showOfferWall(activity)"], rig.Bridge.Calls);
        Assert.Empty(rig.Toasts);
        Assert.All(rig.Bridge.Handles, h => Assert.True(h.Released));
    }

    [Theory]
    [InlineData("configInit")]
    [InlineData("getInstance")]
    [InlineData("create")]
    public void A_refused_bridge_call_reaches_the_caller_after_every_handle_is_released(string failing)
    {
        rig.Bridge.FailOn = failing;
        Assert.Throws<InvalidOperationException>(() => Manager.SimpleInit());
        // Assert.All passes on an empty collection, so this line proves that there were handles to
        // release.
        Assert.NotEmpty(rig.Bridge.Handles);
        Assert.All(rig.Bridge.Handles, h => Assert.True(h.Released));
    }

    [Fact]
    public void Where_the_bridge_is_not_available_every_operation_does_nothing()
    {
        rig.Bridge.IsAvailable = false;
        // Signing in first rules out the signed-out early exit as the reason for an empty call
        // list.
        rig.SignIn("42");
        Manager.SimpleInit();
        Manager.InitOffertoro();
        Manager.ShowOfferWall();
        Assert.Empty(rig.Bridge.Calls);
    }
}
