/*
 * Follows a plate picture from the player's data folder to the garage panel and onto the car. The
 * first visit creates the folder and shows its path with no picture; files are then written and
 * the scene is opened again to pick them up. Loading finishes some frames later, so the test waits
 * with Settle before it reads a sprite or texture.
 */
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Garage;

/// <summary>Number plates in the real garage, with the player's data folder on disk.</summary>
public class ScreenPlateTests
{
    /// <summary>Runs frames until the condition holds: the folder is read and the picture decoded off the main loop (bounded generously).</summary>
    static bool Settle(ScreenRig rig, Func<bool> done) => rig.Engine.RunUntil(done, 20, ScreenRig.Frame);

    [Fact]
    public void A_fresh_garage_makes_the_plate_folder_and_says_where_it_is_and_a_picture_put_there_shows_on_the_next_visit()
    {
        // Declared before the rig so that it is disposed after it, once the engine has stopped
        // using the folder.
        using var data = new TempFolder();
        using var rig = new ScreenRig(new FilePreferenceStore(data.File("preferences.json")));
        string folder = Path.Combine(data.Path, "Plate");
        rig.Open("Garage Car");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        Assert.True(Directory.Exists(folder));
        Assert.Equal(folder, rig.Text(ScreenRig.Panel + "Plate/Folder"));
        Assert.Null(rig.Find(ScreenRig.Panel + "Plate/Picture").GetComponent<ImageElement>()!.sprite);

        File.WriteAllBytes(Path.Combine(folder, "a-plate.png"), TestPictures.Png(8, 2, 250, 210, 30));
        File.WriteAllText(Path.Combine(folder, "0-notes.txt"), "not a picture"); // first by name, skipped
        rig.Open("Garage Car");
        rig.Click(ScreenRig.List + "Scroll/Grid/Level0");
        // Looked up again because the second Open replaced the first visit's objects.
        var picture = rig.Find(ScreenRig.Panel + "Plate/Picture").GetComponent<ImageElement>()!;
        Assert.True(Settle(rig, () => picture.sprite != null), "the plate picture never showed in the garage");
        var car = rig.Vehicle;
        var loader = car.GetComponentInChildren<PlateLoader>()!;
        Assert.True(Settle(rig, () => loader.target1!.GetComponent<MeshRenderer>()!.Material.MainTexture != null), "the car's plates kept their design");
        var plate = loader.target1!.GetComponent<MeshRenderer>()!.Material.MainTexture!;
        // The size matches the 8 by 2 PNG written above, which shows that the texture came from
        // that file.
        Assert.Equal((8, 2), (plate.Width, plate.Height));
        Assert.Same(plate, loader.target2!.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.True(rig.Harness.Log.Contains("0-notes.txt"));
    }
}
