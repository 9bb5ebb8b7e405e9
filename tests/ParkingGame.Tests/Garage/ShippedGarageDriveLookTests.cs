/*
 * Compares the colours of the Drive button and its caption on an owned, a locked and a just bought
 * vehicle in each garage. The look read on the owned starter is the baseline: the locked look is
 * judged against it, and the bought one must equal it exactly.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Garage;

/// <summary>
/// The shipped garages' Drive button: its own colours on an owned vehicle, a faded grey on a locked
/// one (pressing it there loads nothing), its colours back once the vehicle is bought.
/// </summary>
public class ShippedGarageDriveLookTests
{
    const string Drive = ScreenRig.Panel + "Select";

    static (Color Button, Color Caption) Look(ScreenRig rig) =>
        (rig.Find(Drive).GetComponent<Button>()!.CurrentColor, rig.Find(Drive + "/Caption").GetComponent<TextLabel>()!.color);

    /// <summary>
    /// Grey means equal red, green and blue; faded means at most 60% of the designed alpha, so with
    /// a designed alpha of 1, 0.5 passes and 0.7 fails.
    /// </summary>
    static bool LooksUnavailable(Color now, Color designed) =>
        now.R == now.G && now.G == now.B && now.A <= designed.A * 0.6f;

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Drive_looks_unavailable_only_while_the_displayed_vehicle_is_locked(VehicleType type)
    {
        using var rig = new ScreenRig();
        rig.Open(ScreenRig.GarageScene(type));
        rig.Prefs.SetInt("Coins", 1_000_000);
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        var owned = Look(rig);
        Assert.False(LooksUnavailable(owned.Button, owned.Button), "the owned starter's Drive looks unavailable");

        rig.Click(ScreenRig.Panel + "Next");
        Assert.True(rig.Shown(ScreenRig.Panel + "Lock"));
        var locked = Look(rig);
        Assert.True(LooksUnavailable(locked.Button, owned.Button), $"Drive on a locked {type} is drawn {locked.Button}");
        Assert.True(LooksUnavailable(locked.Caption, owned.Caption), $"its caption is drawn {locked.Caption}");
        string scene = rig.Engine.ActiveSceneName;
        rig.Click(Drive);
        // Three frames on top of the click's own give a scene load time to show itself.
        rig.Step(3);
        Assert.Equal(scene, rig.Engine.ActiveSceneName);

        rig.Click(ScreenRig.Panel + "Buy");
        Assert.Equal(owned, Look(rig));
        // Stepping away and back makes the garage display the bought vehicle afresh, which must
        // not bring the grey back.
        rig.Click(ScreenRig.Panel + "Prev");
        rig.Click(ScreenRig.Panel + "Next");
        Assert.Equal(owned, Look(rig));
    }
}
