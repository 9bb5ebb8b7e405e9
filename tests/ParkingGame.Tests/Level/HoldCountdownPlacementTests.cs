using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Level;

/// <summary>
/// While the vehicle stands in the spot the hold countdown counts down on screen: it must leave
/// the spot itself in sight, in the chase view and in the top view, with the banner up or not.
/// </summary>
public sealed class HoldCountdownPlacementTests : IDisposable
{
    readonly ScreenRig rig = new();
    readonly DesktopMobileServices ads;

    public HoldCountdownPlacementTests()
    {
        ads = rig.UseDesktopAds();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>The canvas rectangle the spot's corners are drawn within, seen by the camera tagged <paramref name="tag"/>.</summary>
    CanvasRect SpotInPicture(string tag)
    {
        var camera = rig.Engine.FindWithTag(tag)!.GetComponent<Camera>()!;
        var (pos, rot) = CameraSelection.Pose(camera.Transform.LocalToWorld);
        var view = CameraSelection.ViewMatrix(pos, rot);
        var ui = rig.Engine.Ui;
        var proj = CameraSelection.Projection(camera, null, ui.ReservedTop / UiElement.ReferenceHeight, ui.ReservedBottom / UiElement.ReferenceHeight);
        var spot = rig.Engine.FindWithTag("ParkPlace")!;
        var size = spot.GetComponent<MeshRenderer>()!.mesh.size;
        var corners = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) }
            .Select(c => CameraSelection.WorldToPicture(spot.Transform.TransformPoint(new Vector3(c.Item1 * size.X, 0, c.Item2 * size.Z)), view, proj, UiElement.ReferenceWidth, UiElement.ReferenceHeight)!.Value)
            .ToList();
        float left = corners.Min(c => c.X), top = corners.Min(c => c.Y);
        return new CanvasRect(left, top, corners.Max(c => c.X) - left, corners.Max(c => c.Y) - top);
    }

    [Theory]
    [InlineData(VehicleType.Car, false)]
    [InlineData(VehicleType.Car, true)]
    [InlineData(VehicleType.Bus, true)]
    [InlineData(VehicleType.Truck, true)]
    public void The_countdown_leaves_the_spot_in_sight(VehicleType type, bool banner)
    {
        rig.Open(ScreenRig.LevelScene(type, night: false));
        if (ads.Overlay?.FullScreenAd != null) ads.Overlay.Close();
        if (banner) ads.ShowBanner(BannerPosition.Top);
        rig.Step();

        const string countdown = "Canvas/TimerCountMen";
        Assert.True(rig.DriveIntoSpot(until: () => rig.Shown(countdown)) && rig.Shown(countdown), "the countdown came up in the spot");
        rig.RunFor(0.5); // settled in the spot, the chase camera caught up
        Assert.True(rig.Shown(countdown));
        var panel = rig.Find(countdown).GetComponent<Panel>()!.CanvasRect;
        foreach (var tag in new[] { "MainCamera", "Camera2" })
        {
            var spot = SpotInPicture(tag);
            var overlap = spot.Intersect(panel);
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f,
                $"{tag}: the countdown ({panel.X:0},{panel.Y:0} {panel.Width:0}×{panel.Height:0}) lies on the spot ({spot.X:0},{spot.Y:0} {spot.Width:0}×{spot.Height:0})");
        }
    }
}
