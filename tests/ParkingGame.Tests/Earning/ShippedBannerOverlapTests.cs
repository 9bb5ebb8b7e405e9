using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// With the banner up the shipped screens are laid out in the canvas less its band, a shorter
/// area: no control may come to lie on another control or on a panel it does not belong to.
/// </summary>
public sealed class ShippedBannerOverlapTests : IDisposable
{
    readonly ScreenRig rig = new();
    readonly DesktopMobileServices ads;

    public ShippedBannerOverlapTests()
    {
        ads = rig.UseDesktopAds();
    }

    public void Dispose() => rig.Dispose();

    static bool Within(SceneObject obj, SceneObject maybeAncestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == maybeAncestor) return true;
        return false;
    }

    static CanvasRect Seen(UiElement e)
    {
        var r = e.CanvasRect;
        return UiCanvas.ClipRect(e, out var clip) ? r.Intersect(clip) : r;
    }

    /// <summary>Each shown control that overlaps another shown control or a panel it is not part of, by path.</summary>
    List<string> Collisions()
    {
        var shown = UiCanvas.DrawOrder(rig.Engine)
            .Where(e => e.SceneObject.ActiveInHierarchy && e.SceneObject.Root.Name != "Desktop ads")
            .ToList();
        var controls = shown.OfType<Selectable>().ToList();
        // Panels a control could be drawn onto; full-screen backdrops (a popup's dimming) are not one.
        var panels = shown.Where(e => e is Panel or ScrollView && e.color.A > 0.05f
            && Seen(e).Width < UiElement.ReferenceWidth).ToList();
        var found = new List<string>();
        foreach (var c in controls)
        {
            var r = Seen(c);
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            foreach (var other in controls.Concat(panels))
            {
                if (other == c || Within(c.SceneObject, other.SceneObject) || Within(other.SceneObject, c.SceneObject)) continue;
                if (other is Selectable && string.CompareOrdinal(other.SceneObject.Path, c.SceneObject.Path) < 0) continue; // each pair once
                var o = Seen(other);
                // A panel drawn over the whole control covers it on purpose (a "Please wait" over the account buttons).
                if (other is not Selectable && shown.IndexOf(other) > shown.IndexOf(c) && o.Intersect(r).Width >= r.Width - 0.5f && o.Intersect(r).Height >= r.Height - 0.5f) continue;
                var overlap = r.Intersect(o);
                if (overlap.Width > 0.5f && overlap.Height > 0.5f) found.Add($"{c.SceneObject.Path} on {other.SceneObject.Path}");
            }
        }
        return found;
    }

    void Clear(string state)
    {
        var found = Collisions();
        Assert.True(found.Count == 0, $"{rig.Engine.ActiveSceneName}, {state}: {string.Join("; ", found)}");
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("Settings")]
    public void The_screens_controls_keep_clear_of_each_other_with_the_banner_up(string scene)
    {
        rig.Open(scene);
        Clear("without the banner");
        ads.ShowBanner(BannerPosition.Top);
        rig.Step();
        Clear("with the banner");
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void The_level_list_keeps_clear_of_its_controls_once_the_banner_is_up(VehicleType type)
    {
        rig.Open(ScreenRig.GarageScene(type));
        Clear("the level list");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0"); // the vehicle panel shows the banner
        Clear("the vehicle panel");
        rig.Press(Key.Escape); // back to the list, the banner stays
        Assert.True(ads.BannerShown);
        Clear("the level list with the banner");
    }
}
