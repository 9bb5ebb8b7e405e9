using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Tests.Earning;

/// <summary>Stand-ins without an account service to send to: the wall says so and nothing is sent or credited.</summary>
public class UnconfiguredStandInTests : IDisposable
{
    readonly EarningRig rig = new(fakes: false, standIns: new OfferWallStandInOptions());

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Tapjoy_cannot_connect_and_tries_again_a_bounded_number_of_times()
    {
        rig.SignIn("42");
        rig.Press("Tapjoy");
        // 6000 frames of 0.1 s are 600 s, well beyond the 183 s that the full series of retry
        // waits takes.
        for (int i = 0; i < 6000; i++) rig.Engine.RunFrame(0.1);
        Assert.Equal(1 + TapJoyManager.Retries.MaxRetries, rig.H.Log.Messages.Count(m => m.StartsWith("Tapjoy cannot connect: no account service address is set")));
        Assert.Equal(["Please Wait, Loading Offerwall"], rig.Toasts);
    }

    [Fact]
    public void A_completed_offer_on_a_wall_that_cannot_report_says_why()
    {
        // The cast to the desktop class gives access to its Wall, so the test can show it without
        // going through the manager or a sign-in.
        var wall = ((DesktopAdGemSdk)rig.Engine.Services.Get<IAdGemSdk>()).Wall;
        wall.Show("42");
        wall.View.OfferButtons[0].Click();
        rig.Frames();
        Assert.Equal("AdGem could not report the offer: no account service address is set", wall.View.Status);
    }
}
