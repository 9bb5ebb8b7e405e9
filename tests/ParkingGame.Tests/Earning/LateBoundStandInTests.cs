using ParkingGame.Platform;
using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Tests.Earning;

/// <summary>The game binds the stand-ins at start and the account service's address once the service runs.</summary>
public class LateBoundStandInTests : IDisposable
{
    readonly PostbackTarget target = PostbackTarget.Scripted();
    readonly ParkingGame.Tests.Fakes.GameHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        target.Dispose();
    }

    [Fact]
    public async Task Settings_bound_after_start_are_used_by_the_next_postback()
    {
        h.Engine.NewEmptyScene("late");
        // The stand-ins as the game makes them, reading the settings bound with the engine at each postback.
        var earning = ParkingGame.Platform.Desktop.EarningPlatform.Create(h.Engine);
        h.Use(p => p with { AdGem = earning.AdGem });
        var wall = earning.AdGem.Wall;
        var offer = wall.Offers[0];
        var before = wall.Complete(offer, "42");
        Assert.Equal(PostbackVerdict.Rejected, (await before).Verdict);
        ParkingGame.Platform.Desktop.EarningPlatform.UseAccountService(h.Engine, target.Server!.BaseUrl, ScriptedPostbackServer.Secrets);
        h.Engine.RunFrame(1 / 60.0);
        var after = wall.Complete(offer, "42");
        for (int i = 0; i < 4000 && !after.IsCompleted; i++)
        {
            h.Engine.RunFrame(1 / 60.0);
            await Task.Delay(2);
        }
        Assert.True((await after).Accepted);
        Assert.Equal(offer.Points, target.Server!.CreditsOf("42"));
    }
}
