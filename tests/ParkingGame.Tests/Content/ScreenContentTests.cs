/*
 * Opens the garage and level scenes through a ScreenRig and compares what their components hold
 * with the career description and with each other. The first test takes the vehicle names from a
 * class's garage and expects the same list in each layout of its day and night scenes. The second
 * opens one layout at a time, chosen through a saved preference, and checks its wiring and its
 * parking spot. The last places two copies of each vehicle template in an empty scene to show
 * which parts belong to one copy alone. VehicleTemplates also supplies the rows of the vehicle
 * model tests.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Content;

/// <summary>
/// The screens and vehicles agree with each other: a garage sells exactly the vehicles its level
/// scenes can load, every vehicle paints from the garage's palette under its own index, the level
/// list has a lock per level of the career, and every vehicle carries its rims, plates and cameras.
/// </summary>
public class ScreenContentTests
{
    /// <summary>
    /// Each class name must also be a VehicleType member, or Enum.Parse throws before any row runs.
    /// </summary>
    public static TheoryData<VehicleType> Classes() => new(CareerLevels.Classes.Select(c => Enum.Parse<VehicleType>(c.Name)));

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_garage_and_its_level_scenes_agree_on_vehicles_and_levels(VehicleType type)
    {
        using var rig = new ScreenRig();
        rig.Open(ScreenRig.GarageScene(type));
        var panel = rig.Find(ScreenRig.Panel.TrimEnd('/'));
        var garage = panel.GetComponent<CarSelect>()!;
        var picker = panel.GetComponent<ColorPicker>()!;
        var list = rig.Find(ScreenRig.List.TrimEnd('/')).GetComponent<LevelSelect>()!;
        Assert.Equal((type, type, type), (garage.vType, picker.vehicleType, list.vehicleType));
        Assert.Equal(garage.cars.Length, garage.Values.Length);
        // The first vehicle costs nothing, and the prices after it must rise strictly: pairing the
        // list with itself shifted by one compares each price with the next, so two equal prices
        // fail.
        Assert.Equal(0, garage.Values[0]);
        Assert.True(garage.Values.Zip(garage.Values.Skip(1)).All(p => p.First < p.Second), "prices rise along the list");
        var described = CareerLevels.Classes.Single(c => c.Name == type.ToString());
        Assert.Equal(described.Vehicles.Select(v => v.Price), garage.Values);
        // The rim shop reference must be set exactly when the class description has a rim shop.
        Assert.Equal(described.Garage.RimShop, garage.ringSport != null);
        Assert.Equal(list.Locks.Length, list.bestTime.Length);
        // The names are taken here because the level scenes opened below are compared with them,
        // order included.
        var sold = garage.cars.Select(c => c.Name).ToList();

        for (int i = 0; i < garage.cars.Length; i++)
        {
            var copy = rig.Engine.Instantiate(garage.cars[i], new Vector3(30 * (i + 1), 0, 0), Quaternion.Identity);
            var paint = GarageVehicle.Find<ColorLoader>(copy)!;
            // A vehicle's CarID is its position in the garage list, written as text, so reordering
            // the list without changing the IDs fails here.
            Assert.Equal((i.ToString(), type), (paint.CarID, paint.vehicleType));
            Assert.Equal(picker.Colors, paint.Colors);
        }

        // The list offers every level of the class's career; every layout of both level scenes loads the vehicles the garage sells.
        int count = CareerLevels.Of(type.ToString()).Count;
        Assert.Equal(count, list.Locks.Length);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"Level{i}"), list.Locks.Select(l => l.Parent!.Name));
        // The lock and the best time at one index must sit under the same parent, so that both
        // belong to the same level's row.
        Assert.Equal(list.Locks.Select(l => l.Parent), list.bestTime.Select(b => b.SceneObject.Parent));
        foreach (var night in new[] { false, true })
        {
            rig.Open(ScreenRig.LevelScene(type, night));
            Assert.Equal(night, rig.Engine.ActiveScene.Settings.night);
            var levels = rig.Find("Level Loader").GetComponent<LevelLoader>()!;
            Assert.Equal(type, levels.vehicleType);
            Assert.Equal(count, levels.Levels.Length);
            // The array must hold the children of Levels in scene order, so an index means the
            // same layout in both.
            Assert.Equal(rig.Find("Levels").Children, levels.Levels);
            foreach (var layout in levels.Levels)
            {
                var loader = layout.Find("Start")!.GetComponent<CarLoader>()!;
                Assert.Equal(type, loader.vehicleType);
                Assert.Equal(sold, loader.Car.Select(c => c.Name));
                // Inactive objects are searched as well, since a layout may be switched off;
                // Single also fails if a layout has no manager or two.
                Assert.Equal(type, layout.GetComponentsInChildren<ParkingManager>(includeInactive: true).Single().vType);
            }
        }
    }

    public static TheoryData<string, int> Layouts()
    {
        var data = new TheoryData<string, int>();
        foreach (var band in CareerLevels.Bands)
            foreach (var level in CareerLevels.Of(band.Class)) data.Add(band.Class, level.Index);
        return data;
    }

    /// <summary>
    /// Each layout is playable as a player meets it: switched on alone, its sensors report to its
    /// own manager, the manager reaches every part of the scene's HUD, and no obstacle stands in the
    /// painted spot. (That it can be driven is the career route suite's proof.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_reports_to_its_own_manager_and_keeps_its_spot_clear(string cls, int level)
    {
        using var rig = new ScreenRig();
        var type = Enum.Parse<VehicleType>(cls);
        // The chosen level must be stored before the scene opens, because the layout is picked
        // from it during loading.
        rig.Prefs.SetInt(type + "LevelID", level);
        rig.Open(ScreenRig.LevelScene(type, night: false));
        // Layout names are padded to two digits, so level 3 is Level03, unlike the garage list's
        // rows, which use Level3.
        var layout = rig.Find($"Levels/Level{level:00}");
        // Exactly one layout may be active, and it must be the one chosen.
        Assert.Equal([layout], rig.Find("Levels").Children.Where(l => l.ActiveSelf));
        var manager = rig.Manager;
        Assert.Same(layout, manager.SceneObject.Parent);
        Assert.Equal(type, manager.vType);
        Assert.All(layout.GetComponentsInChildren<ParkingTrigger>(), t => Assert.Same(manager, t.tManager));
        Assert.All(layout.GetComponentsInChildren<TriggerFrontBack>(), t => Assert.Same(manager, t.manager));
        // Sorting first makes the check independent of scene order: each number from 1 to 4 must
        // occur once.
        Assert.Equal([1, 2, 3, 4], layout.GetComponentsInChildren<ParkingTrigger>().Select(t => t.tNum).Order());
        Assert.Equal(2, layout.GetComponentsInChildren<TriggerFrontBack>().Count);
        Assert.All(new object?[] { manager.FinishMenu, manager.FailedMenu, manager.TimerCountMen, manager.CountDownText, manager._text,
            manager.CollistionCountText, manager.FinishScoreText, manager.bestTime, manager.currentTime, manager.ParkRenderer, manager.Helper }, Assert.NotNull);

        var spot = rig.Engine.FindWithTag("ParkPlace")!;
        Assert.Same(layout.Find("ParkPlace"), spot);
        var size = spot.GetComponent<MeshRenderer>()!.mesh.size;
        foreach (var obstacle in layout.GetComponentsInChildren<Obstacle>())
        {
            // Working in the spot's own space lets one pair of half sizes serve a spot turned at
            // any angle. Only the obstacle's origin is tested, not its extent, and height is
            // ignored: in a spot 3 wide, an origin 1.4 to the side is inside, since 1.4 < 1.5.
            var local = spot.Transform.InverseTransformPoint(obstacle.Transform.Position);
            Assert.False(MathF.Abs(local.X) < size.X / 2 && MathF.Abs(local.Z) < size.Z / 2, $"{obstacle.SceneObject.Path} stands in the spot");
        }
    }

    public static TheoryData<string> VehicleTemplates()
    {
        // The harness is needed only to list the names; ToList copies them before it is disposed.
        using var h = new Fakes.GameHarness();
        return new(h.Engine.Content.TemplateNames.Where(n => n.StartsWith("vehicles/cars/") || n.StartsWith("vehicles/buses/") || n.StartsWith("vehicles/trucks/")).ToList());
    }

    [Theory]
    [MemberData(nameof(VehicleTemplates))]
    public void Every_vehicle_has_its_own_paint_plates_cameras_and_on_a_car_four_rim_styles(string template)
    {
        using var rig = new ScreenRig();
        rig.Engine.LoadSceneNow("empty");
        var t = rig.Engine.Content.GetTemplate(template);
        var one = rig.Engine.Instantiate(t, new Vector3(-10, 0, 0), Quaternion.Identity);
        var two = rig.Engine.Instantiate(t, new Vector3(10, 0, 0), Quaternion.Identity);
        rig.Step();

        var paintOne = GarageVehicle.Find<ColorLoader>(one)!;
        var paintTwo = GarageVehicle.Find<ColorLoader>(two)!;
        // Each copy needs a paint material of its own, or recolouring one vehicle would recolour
        // the other.
        Assert.NotSame(paintOne.mat, paintTwo.mat);
        Assert.Contains(one.GetComponentsInChildren<MeshRenderer>(), r => ReferenceEquals(r.Material, paintOne.mat));
        var brakeOne = one.GetComponentInChildren<CarController>()!.carBackLightMaterial;
        // This check must come first: NotSame alone would pass if just one of the two were null.
        Assert.NotNull(brakeOne);
        Assert.NotSame(brakeOne, two.GetComponentInChildren<CarController>()!.carBackLightMaterial);

        var plates = one.GetComponentInChildren<PlateLoader>()!;
        Assert.NotNull(plates.target1?.GetComponent<MeshRenderer>());
        Assert.NotNull(plates.target2?.GetComponent<MeshRenderer>());

        for (int i = 1; i <= 4; i++)
        {
            var cams = one.GetComponentsInChildren<Camera>(includeInactive: true).Where(c => c.CompareTag("Camera" + i)).ToList();
            Assert.True(cams.Count == 1 && !cams[0].Enabled, $"camera {i}: one, and switched off until the level picks it");
        }
        Assert.Null(CameraSelection.DrawingCamera(rig.Engine)); // an empty scene: no vehicle camera draws on its own

        var rims = one.GetComponent<CarRings>();
        // Having rims and being a car template must go together, so a bus or truck that carries
        // CarRings fails as well.
        Assert.Equal(template.Contains("/cars/"), rims != null);
        if (rims != null)
        {
            var styles = new[] { rims.rings_0, rims.rings_1, rims.rings_2, rims.rings_3 };
            Assert.All(styles, s => Assert.Equal(4, s.Length));
            // Four styles of four rims make 16 different objects, so no rim is shared between
            // styles or wheels.
            Assert.Equal(16, styles.SelectMany(s => s).Distinct().Count());
            Assert.Equal(0, ScreenRig.RimStyle(one)); // never fitted: the first style
        }
    }
}
