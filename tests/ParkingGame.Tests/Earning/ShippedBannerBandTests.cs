using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// The banner's band over the shipped screens: with the banner up, as the garage shows it and
/// as it stays into the level, no control, title, clock or panel of the screen lies under it, and
/// the level's top view shows the whole spot below it. The canvas is the same 1280 × 720 at every
/// render resolution and is letterboxed to 16:9 in every window, so canvas rectangles settle it.
/// </summary>
public sealed class ShippedBannerBandTests : IDisposable
{
    readonly ScreenRig rig = new();
    readonly DesktopMobileServices ads;

    public ShippedBannerBandTests()
    {
        ads = rig.UseDesktopAds();
    }

    public void Dispose() => rig.Dispose();

    CanvasRect Banner => rig.Engine.PersistentScene.Roots.Single(r => r.Name == "Desktop ads").Find("Banner")!.GetComponent<Panel>()!.CanvasRect;

    /// <summary>Every element of the screen that the player sees or presses and that overlaps the banner, by path.</summary>
    List<string> UnderTheBanner()
    {
        Assert.True(ads.BannerShown);
        var band = Banner;
        var under = new List<string>();
        foreach (var e in UiCanvas.DrawOrder(rig.Engine))
        {
            if (e.SceneObject.Root.Name == "Desktop ads" || !e.SceneObject.ActiveInHierarchy) continue;
            bool seen = e switch
            {
                TextLabel t => t.Text.Length > 0 && t.color.A > 0,
                Selectable => true,
                _ => e.color.A > 0.05f,
            };
            if (!seen) continue;
            var r = e.CanvasRect;
            if (UiCanvas.ClipRect(e, out var clip)) r = r.Intersect(clip);
            var overlap = r.Intersect(band);
            if (overlap.Width > 0.5f && overlap.Height > 0.5f) under.Add($"{e.SceneObject.Path} ({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})");
        }
        return under;
    }

    void Clear(string state)
    {
        var under = UnderTheBanner();
        Assert.True(under.Count == 0, $"{rig.Engine.ActiveSceneName}, {state}: under the banner: {string.Join(", ", under)}");
    }

    [Theory]
    [InlineData(VehicleType.Car, false)]
    [InlineData(VehicleType.Car, true)]
    [InlineData(VehicleType.Bus, false)]
    [InlineData(VehicleType.Bus, true)]
    [InlineData(VehicleType.Truck, false)]
    [InlineData(VehicleType.Truck, true)]
    public void Nothing_of_the_garage_or_the_level_lies_under_the_banner(VehicleType type, bool night)
    {
        rig.Prefs.SetInt(PrefKeys.NightMode, night ? PrefKeys.Yes : 0);
        rig.Open(ScreenRig.GarageScene(type));
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0"); // the vehicle panel shows the banner
        Clear("the vehicle panel");

        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        rig.UntilLoaded();
        Assert.Equal(ScreenRig.LevelScene(type, night), rig.Engine.ActiveSceneName);
        if (ads.Overlay!.FullScreenAd != null) ads.Overlay.Close();
        rig.RunFor(0.5);
        Clear("driving");

        rig.Press(Key.Escape);
        Clear("paused");
        rig.Click("Canvas/PauseMenu/Resume");

        // The top view of the vehicle standing in the spot: every corner of the spot is drawn below the band.
        Assert.True(rig.DriveIntoSpot(), "the vehicle reached the spot");
        var top = rig.Engine.FindWithTag("Camera2")!.GetComponent<Camera>()!;
        var (pos, rot) = CameraSelection.Pose(top.Transform.LocalToWorld);
        var view = CameraSelection.ViewMatrix(pos, rot);
        var proj = CameraSelection.Projection(top, null, rig.Engine.Ui.ReservedTop / UiElement.ReferenceHeight, rig.Engine.Ui.ReservedBottom / UiElement.ReferenceHeight);
        var spot = rig.Engine.FindWithTag("ParkPlace")!;
        var size = spot.GetComponent<MeshRenderer>()!.mesh.size;
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            var world = spot.Transform.TransformPoint(new Vector3(x * size.X, 0, z * size.Z));
            var at = CameraSelection.WorldToPicture(world, view, proj, UiElement.ReferenceWidth, UiElement.ReferenceHeight)!.Value;
            Assert.InRange(at.Y, Banner.Bottom, UiElement.ReferenceHeight);
            Assert.InRange(at.X, 0, UiElement.ReferenceWidth);
        }

        Clear("the finish panel");
    }

    [Fact]
    public void The_failure_panel_lies_clear_of_the_banner()
    {
        rig.Open("Garage Car");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        rig.Click(ScreenRig.Panel + "Select");
        rig.Step();
        rig.UntilLoaded();
        if (ads.Overlay!.FullScreenAd != null) ads.Overlay.Close();
        rig.Manager.TimeFailed();
        rig.Step();
        Assert.True(rig.Shown("Canvas/FailedMenu"));
        Clear("the failure panel");
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("Settings")]
    public void Nothing_of_the_other_screens_lies_under_the_banner(string scene)
    {
        rig.Open(scene);
        ads.ShowBanner(BannerPosition.Top);
        rig.Step();
        Clear("as it opens");
    }

    [Fact]
    public void The_band_is_given_back_when_the_banner_goes()
    {
        rig.Open("Garage Car");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        var root = UiCanvas.DrawOrder(rig.Engine).First(e => e.ParentElement == null && e.SceneObject.Root.Name != "Desktop ads");
        Assert.Equal(DesktopAdOverlay.BannerSize.Y, rig.Engine.Ui.ReservedTop);
        Assert.True(root.CanvasRect.Y >= DesktopAdOverlay.BannerSize.Y);
        ads.HideBanner();
        Assert.Equal(0, rig.Engine.Ui.ReservedTop);
        Assert.True(root.CanvasRect.Y < DesktopAdOverlay.BannerSize.Y);
    }
}
