/*
 * Runs purchases through the desktop test store: a shop button opens a dialog, the answer travels
 * back as a store event, and ShopIAPController logs the outcome. The tests read that log and the
 * coin preference, since a completed purchase must change the log and leave the coins alone. The
 * rig runs without fakes, so the real dialog is used.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Earning;

/// <summary>The desktop's test store: a dialog the player answers; it never charges and nothing is granted.</summary>
public class DesktopStoreTests : IDisposable
{
    readonly EarningRig rig = new(fakes: false);
    DesktopMobileServices Services => (DesktopMobileServices)rig.Engine.Services.Get<IMobileServices>();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Filtered by the controller's category, so that a whole-list comparison is not upset by what
    /// other components log.
    /// </summary>
    IEnumerable<(LogLevel Level, string Message)> ShopLines =>
        rig.H.Log.Lines.Where(l => l.Category == nameof(ShopIAPController)).Select(l => (l.Level, l.Message));

    [Theory]
    [InlineData("complete", LogLevel.Information, "Bundle B was purchased. The user should be granted it now.")]
    [InlineData("fail", LogLevel.Error, "The purchase of product Item B has failed.")]
    [InlineData("cancel", LogLevel.Error, "The purchase of product Item B has failed.")]
    public void The_players_answer_ends_the_purchase_as_the_store_reports_it(string answer, LogLevel level, string line)
    {
        int coins = rig.H.Prefs.GetInt(PrefKeys.Coins);
        // The coins are read both as a number and as text, so a write of either type under the
        // same key would be noticed.
        var prefsBefore = rig.H.Prefs.GetString(PrefKeys.Coins);
        rig.Press("BuyB");
        rig.Frames();
        Assert.True(Services.Store.IsOpen);
        var button = answer switch { "complete" => Services.Store.CompleteButton, "fail" => Services.Store.FailButton, _ => Services.Store.CancelButton };
        button!.Click();
        rig.Frames(2);
        Assert.False(Services.Store.IsOpen);
        Assert.Equal([(level, line)], ShopLines);
        Assert.Equal(coins, rig.H.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(prefsBefore, rig.H.Prefs.GetString(PrefKeys.Coins));
    }

    [Fact]
    public void A_second_purchase_while_the_dialog_is_open_fails_and_the_first_still_completes()
    {
        var failures = new List<PurchaseFailure>();
        Services.PurchaseFailed += failures.Add;
        rig.Press("BuyA");
        rig.Press("BuyC");
        rig.Frames(2);
        // The refused purchase is named by its own product, Item C, and the dialog for Item A
        // stays open to be answered.
        Assert.Equal([new PurchaseFailure(new StoreProduct("Item C"), DesktopMobileServices.PurchaseOpen)], failures);
        Services.Store.CompleteButton!.Click();
        Assert.Contains((LogLevel.Information, "Bundle A was purchased. The user should be granted it now."), ShopLines);
    }

    [Fact]
    public void The_dialog_is_drawn_over_the_scene_and_closes_with_Esc_as_a_cancel()
    {
        rig.Press("BuyA");
        var order = ParkingGame.Engine.Ui.UiCanvas.DrawOrder(rig.Engine);
        // Last in draw order means on top, so the scene cannot cover the dialog.
        var dialog = order.Last();
        Assert.Equal("Desktop store", dialog.SceneObject.Root.Name);
        // Lets the open dialog run a frame before the key goes down.
        rig.Frames();
        rig.Engine.Keys().Tap(ParkingGame.Engine.Input.Key.Escape);
        rig.Frames(2);
        Assert.False(Services.Store.IsOpen);
        Assert.Equal([(LogLevel.Error, "The purchase of product Item A has failed.")], ShopLines);
    }
}
