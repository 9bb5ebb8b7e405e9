/*
 * Presses shop buttons and raises purchase results through the rig's Ads object, then checks which
 * purchases were requested and what ShopIAPController logged. Every test has its own rig, so
 * Ads.Calls and the log hold only what that test caused. Results are raised with Complete or Fail
 * and do not depend on an earlier button press.
 */
using ParkingGame.Testing;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Earning;

public class PurchaseTests : IDisposable
{
    readonly EarningRig rig = new();
    ShopIAPController Shop => rig.Manager<ShopIAPController>();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Evaluated anew on each read, so it reflects the log at that moment; lines from other
    /// categories are left out and cannot upset the exact comparisons.
    /// </summary>
    IEnumerable<(LogLevel Level, string Message)> ShopLines =>
        rig.H.Log.Lines.Where(l => l.Category == nameof(ShopIAPController)).Select(l => (l.Level, l.Message));

    [Fact]
    public void The_services_are_started_once_per_run_also_when_later_scenes_hold_another_starter()
    {
        // The count is already 1 before the test loads a scene, because building the rig has
        // started the services. Two further loads must leave it there.
        Assert.Equal(1, rig.Ads.InitializeCalls);
        rig.Engine.LoadSceneNow("main");
        rig.Engine.LoadSceneNow("main");
        Assert.Equal(1, rig.Ads.InitializeCalls);
    }

    [Theory]
    [InlineData("BuyA", "Item A")]
    [InlineData("BuyB", "Item B")]
    [InlineData("BuyC", "Item C")]
    public void A_product_button_requests_exactly_one_purchase_of_its_product(string button, string product)
    {
        rig.Press(button);
        Assert.Equal([$"purchase:{product}"], rig.Ads.Calls);
    }

    [Fact]
    public void A_name_outside_the_catalogue_requests_nothing_and_logs_nothing()
    {
        rig.Press("BuyOther");
        Assert.Empty(rig.Ads.Calls);
        Assert.Empty(ShopLines);
    }

    [Fact]
    public void Before_purchasing_is_ready_a_purchase_only_warns_in_the_log()
    {
        rig.Ads.IsPurchasingInitialized = false;
        rig.Press("BuyA");
        Assert.Empty(rig.Ads.Calls);
        Assert.Equal([(LogLevel.Warning, "In App Purchasing is Not Initialized")], ShopLines);
        Assert.Empty(rig.Toasts);
    }

    [Theory]
    [InlineData("Item A", "Bundle A was purchased. The user should be granted it now.")]
    [InlineData("Item B", "Bundle B was purchased. The user should be granted it now.")]
    [InlineData("Item C", "Bundle C was purchased. The user should be granted it now.")]
    public void A_completed_purchase_logs_its_bundle_and_grants_nothing(string product, string line)
    {
        // Read before the completion, so the last assertion compares against the rig's own
        // starting balance and not a fixed number.
        int coins = rig.H.Prefs.GetInt(PrefKeys.Coins);
        rig.Ads.Complete(product);
        Assert.Equal([(LogLevel.Information, line)], ShopLines);
        Assert.Equal(coins, rig.H.Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void A_failed_purchase_logs_one_error_line_naming_the_product()
    {
        rig.Ads.Fail("Item C");
        Assert.Equal([(LogLevel.Error, "The purchase of product Item C has failed.")], ShopLines);
        Assert.Empty(rig.Toasts);
    }

    [Fact]
    public void A_completion_while_the_shop_is_disabled_logs_nothing()
    {
        Shop.Enabled = false;
        // Disabling the shop removes its purchase listener, so the completion raised next reaches
        // nobody.
        Assert.False(rig.Ads.HasPurchaseListeners);
        rig.Ads.Complete("Item A");
        Assert.Empty(ShopLines);
    }
}
