/*
 * Tests how number plates get pictures from the player's own folder, from the listing up to what
 * is drawn. A nested rig joins a temporary folder, a game harness and a folder service with small
 * limits; tests put files in, build a vehicle or a garage image whose loader starts on activation,
 * and run frames until a result or a log line appears. Loading finishes on other threads, so
 * nothing may be asserted about its outcome before that wait. A plate left alone is recognised by
 * still having the designed texture, or no sprite in the garage.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Garage;

public class PlateTests
{
    /// <summary>
    /// Both limits are small so that tiny files can pass them: 4097 bytes is too big and 33 pixels
    /// too wide.
    /// </summary>
    const long MaxBytes = 4096;
    const int MaxSide = 32;

    /// <summary>A player's data folder with a plate folder service over it, and a vehicle or garage image to load into.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TempFolder Data = new();
        public readonly GameHarness Harness = new();
        public readonly DesktopPlateFolder Plates;
        public readonly Texture Designed;
        public readonly Material PlateMaterial;

        public Rig()
        {
            // Built here and not in a field initialiser because it needs both the folder and the
            // harness's logger.
            Plates = new DesktopPlateFolder(Data.Path, Harness.Engine.LoggerFactory.CreateLogger("Plates"), MaxBytes, MaxSide);
            // Must be set before a loader becomes active; a harness with its store in memory has
            // no plate folder of its own.
            Harness.Engine.Services.Set<IPlateFolder>(Plates);
            Harness.Engine.NewEmptyScene("garage");
            // Tests compare this texture by reference to tell a kept plate from a replaced one.
            Designed = Harness.Engine.Textures.Get("checker");
            PlateMaterial = new Material("plate") { MainTexture = Designed };
        }

        public GameEngine Engine => Harness.Engine;
        public string Folder => Plates.Folder;

        public void Put(string name, byte[] bytes)
        {
            // The service does not create the folder when constructed, so the first file has to.
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(Path.Combine(Folder, name), bytes);
        }

        public (MeshRenderer Front, MeshRenderer Back) Vehicle(int fileIndex)
        {
            var car = Engine.CreateObject("Car");
            // Kept inactive while the parts are wired, so that the loader first runs with its
            // targets and index already set.
            car.SetActive(false);
            MeshRenderer Plate(string name)
            {
                var o = Engine.CreateObject(name, car);
                var r = o.AddComponent<MeshRenderer>();
                // Both plates share one material, so a loader that changed it in place would be
                // caught through PlateMaterial.
                r.sharedMaterial = PlateMaterial;
                return r;
            }
            var front = Plate("PlateFront");
            var back = Plate("PlateBack");
            var loader = car.AddComponent<PlateLoader>();
            loader.target1 = front.SceneObject;
            loader.target2 = back.SceneObject;
            loader.FileIndex = fileIndex;
            car.SetActive(true);
            return (front, back);
        }

        public (ImageElement Plate, TextLabel Folder) GarageImage()
        {
            var ui = Engine.CreateObject("PlateImage");
            // Inactive for the same reason as the vehicle: the image and label must be assigned
            // before the loader runs.
            ui.SetActive(false);
            var image = ui.AddComponent<ImageElement>();
            var label = Engine.CreateObject("FolderText").AddComponent<TextLabel>();
            var loader = ui.AddComponent<ImageLoader>();
            loader.Plate = image;
            loader.folderText = label;
            ui.SetActive(true);
            return (image, label);
        }

        /// <summary>Runs frames until the condition holds; the picture work runs on other threads, so this waits for them (bounded).</summary>
        public bool RunUntil(Func<bool> condition) => Engine.RunUntil(condition, 20);

        public bool Logged(string text) => Harness.Log.Contains(text);

        public void Dispose()
        {
            // The harness goes first, so the engine is shut down before its folder is removed.
            Harness.Dispose();
            Data.Dispose();
        }
    }

    static (byte R, byte G, byte B) FirstPixel(Texture t) => (t.Pixels[0], t.Pixels[1], t.Pixels[2]);

    [Fact]
    public void The_garage_creates_a_missing_plate_folder_shows_its_path_and_keeps_its_designed_plate()
    {
        using var rig = new Rig();
        Assert.False(Directory.Exists(rig.Folder));
        var (plate, folderText) = rig.GarageImage();
        Assert.True(Directory.Exists(rig.Folder));
        Assert.Equal(Path.Combine(rig.Data.Path, "Plate"), folderText.Text);
        // Waits for the log line, since the sprite is also null while the listing is still running
        // and the next check would prove nothing.
        Assert.True(rig.RunUntil(() => rig.Logged("has no picture 0")));
        Assert.Null(plate.sprite);
    }

    /// <summary>
    /// Ordinal order compares character codes: B (66), a (97), b (98). Index 0 is therefore the
    /// green B.png, 1 the crimson a.jpg and 2 the blue b.png.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200, 0)]
    [InlineData(1, 220, 20, 60)]
    [InlineData(2, 0, 0, 200)]
    public void Plates_take_the_picture_at_their_position_in_ordinal_name_order(int fileIndex, int r, int g, int b)
    {
        using var rig = new Rig();
        rig.Put("b.png", TestPictures.Png(4, 2, 0, 0, 200));
        rig.Put("B.png", TestPictures.Png(4, 2, 0, 200, 0));
        rig.Put("a.jpg", TestPictures.Crimson4x2Jpeg);
        var (front, back) = rig.Vehicle(fileIndex);
        // Only the front is waited for, so the back must have its picture by the end of the same
        // frame.
        Assert.True(rig.RunUntil(() => front.DrawnMaterial!.MainTexture != rig.Designed));
        var picture = front.DrawnMaterial!.MainTexture!;
        Assert.Same(picture, back.DrawnMaterial!.MainTexture);
        Assert.Equal((4, 2), (picture.Width, picture.Height));
        var (pr, pg, pb) = FirstPixel(picture);
        // JPEG is lossy, so each channel may differ by up to 6.
        Assert.True(Math.Abs(pr - r) <= 6 && Math.Abs(pg - g) <= 6 && Math.Abs(pb - b) <= 6, $"pixel ({pr}, {pg}, {pb})");
        Assert.Same(rig.Designed, rig.PlateMaterial.MainTexture); // the design's material stays as it is
    }

    [Fact]
    public void A_position_past_the_pictures_keeps_the_designed_plates()
    {
        using var rig = new Rig();
        rig.Put("only.png", TestPictures.Png(2, 2, 1, 2, 3));
        var (front, back) = rig.Vehicle(1);
        // Positions count from zero, so index 1 asks for a second picture where only one exists.
        Assert.True(rig.RunUntil(() => rig.Logged("has no picture 1 (1 found)")));
        Assert.Same(rig.Designed, front.DrawnMaterial!.MainTexture);
        Assert.Same(rig.Designed, back.DrawnMaterial!.MainTexture);
    }

    [Fact]
    public async Task A_folder_with_more_entries_than_one_listing_takes_lists_the_first_pictures_by_name()
    {
        using var rig = new Rig();
        var picture = TestPictures.Png(1, 1, 10, 20, 30);
        int count = DesktopPlateFolder.MaxEntries * 3;
        // Multiplying by a prime scatters the numbers, so files are not created in name order;
        // each number still comes once unless count is a multiple of 7919. Five padded digits make
        // ordinal order equal numeric order.
        var names = Enumerable.Range(0, count).Select(i => $"plate{(i * 7919) % count:D5}.png").ToList();
        foreach (var name in names) rig.Put(name, picture);
        var listed = await rig.Plates.ListPicturesAsync(rig.Folder).WaitAsync(TimeSpan.FromSeconds(20));
        // The listing must hold the lowest names of the whole folder, not the first entries the
        // file system happens to return.
        var expected = names.Order(StringComparer.Ordinal).Take(DesktopPlateFolder.MaxEntries).ToList();
        Assert.Equal(expected, listed.Select(f => Path.GetFileName(f)).ToList());
    }

    [Fact]
    public void Entries_that_are_not_regular_pictures_within_bounds_are_skipped_with_one_line_each()
    {
        using var rig = new Rig();
        Directory.CreateDirectory(Path.Combine(rig.Folder, "0-folder"));
        rig.Put("0-target.png", TestPictures.Png(2, 2, 9, 9, 9));
        File.CreateSymbolicLink(Path.Combine(rig.Folder, "1-link.png"), Path.Combine(rig.Folder, "0-target.png"));
        // Moving the target leaves the link dangling and also takes away a good picture that would
        // have sorted before all the others.
        File.Move(Path.Combine(rig.Folder, "0-target.png"), Path.Combine(rig.Data.Path, "elsewhere.png"));
        // Opening a pipe that has no writer can block, so it must be rejected without a normal
        // read. The mode is octal 666.
        if (OperatingSystem.IsLinux()) Assert.Equal(0, mkfifo(Path.Combine(rig.Folder, "2-pipe.png"), 0x1B6));
        rig.Put("3-empty.png", []);
        rig.Put("4-text.png", "not a picture at all"u8.ToArray());
        // A real PNG padded with zeros to 4097 bytes, so its size is the reason to refuse it, not
        // its opening bytes.
        var big = new byte[MaxBytes + 1];
        TestPictures.Png(2, 2, 1, 1, 1).CopyTo(big, 0);
        rig.Put("5-big.png", big);
        rig.Put("6-good.png", TestPictures.Png(3, 3, 40, 50, 60));

        var (plate, _) = rig.GarageImage();
        // The image takes position 0, which is 6-good.png only if skipped entries do not use up
        // positions.
        Assert.True(rig.RunUntil(() => plate.sprite != null));
        Assert.Equal((40, 50, 60), ((int)plate.sprite!.Texture.Pixels[0], (int)plate.sprite.Texture.Pixels[1], (int)plate.sprite.Texture.Pixels[2]));
        var lines = rig.Harness.Log.Messages.Where(m => m.StartsWith("Plate folder entry", StringComparison.Ordinal)).ToList();
        // The subfolder is absent here: it is passed over without a line. The pipe exists only on
        // Linux.
        var skipped = OperatingSystem.IsLinux() ? new[] { "1-link.png", "2-pipe.png", "3-empty.png", "4-text.png", "5-big.png" } : ["1-link.png", "3-empty.png", "4-text.png", "5-big.png"];
        // Each line starts "Plate folder entry" and then the name, so the name is word 3 counting
        // from zero.
        Assert.Equal(skipped, lines.Select(l => l.Split(' ')[3]));
        Assert.Contains(lines, l => l.Contains("not a PNG or JPEG picture"));
        Assert.Contains(lines, l => l.Contains($"{MaxBytes + 1} bytes is more than {MaxBytes}"));
    }

    [Fact]
    public void A_picture_whose_name_is_not_utf8_is_skipped_with_the_real_reason_and_the_others_are_used()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var rig = new Rig();
        // "0-plate\xff.png": a name from another system's character set, made with raw bytes.
        var name = System.Text.Encoding.ASCII.GetBytes(Path.Combine(rig.Folder, "0-plate")).Concat(new byte[] { 0xFF }).Concat(".png\0"u8.ToArray()).ToArray();
        var png = TestPictures.Png(3, 3, 1, 2, 3);
        Directory.CreateDirectory(rig.Folder);
        // The name goes to libc as bytes because a .NET string would be re-encoded and lose the
        // lone 0xFF. The mode is octal 644.
        int fd = open(name, 0x41 /* O_WRONLY | O_CREAT */, 0x1A4);
        Assert.True(fd >= 0, "could not make the file");
        Assert.Equal(png.Length, (int)write(fd, png, png.Length));
        close(fd);
        rig.Put("1-good.png", TestPictures.Png(3, 3, 40, 50, 60));

        var (plate, _) = rig.GarageImage();
        Assert.True(rig.RunUntil(() => plate.sprite != null));
        Assert.Equal(40, (int)plate.sprite!.Texture.Pixels[0]);
        var line = Assert.Single(rig.Harness.Log.Messages, m => m.StartsWith("Plate folder entry", StringComparison.Ordinal));
        Assert.Contains("its name is not UTF-8 text", line);
        // The file exists, so the log must not claim that it disappeared.
        Assert.DoesNotContain("gone", line);
    }

    /// <summary>
    /// The byte array is passed as it is, so the caller must end the path with a zero byte.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    /// <summary>
    /// The count and the result are pointer-sized, as in C; the result is the number of bytes
    /// written.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, byte[] buffer, nint count);

    [DllImport("libc")]
    static extern int close(int fd);

    /// <summary>
    /// These files pass the listing but fail when the picture itself is loaded, which logs "Plate
    /// picture" and not "Plate folder entry".
    /// </summary>
    [Theory]
    [InlineData("wide.png", "at most 32 × 32")]
    [InlineData("damaged.png", "damaged")]
    public void A_picture_that_cannot_be_taken_keeps_the_designed_plates(string name, string reason)
    {
        using var rig = new Rig();
        // The wide picture is 33 × 1, one pixel over. The damaged one keeps 40 bytes, enough for
        // the PNG signature and header (8 + 25), followed by filler, so it still looks like a PNG
        // until it is decoded.
        if (name == "wide.png") rig.Put(name, TestPictures.Png(MaxSide + 1, 1, 5, 5, 5));
        else rig.Put(name, TestPictures.Png(8, 8, 5, 5, 5).Take(40).Concat(Enumerable.Repeat((byte)0x5A, 60)).ToArray());
        var (front, _) = rig.Vehicle(0);
        Assert.True(rig.RunUntil(() => rig.Logged($"Plate picture {name} skipped")));
        // Exactly one line may give the reason, so a failed picture is not reported again on later
        // frames.
        Assert.Single(rig.Harness.Log.Messages, m => m.Contains($"Plate picture {name} skipped") && m.Contains(reason));
        Assert.Same(rig.Designed, front.DrawnMaterial!.MainTexture);
    }

    [Fact]
    public void The_phone_folder_of_the_design_means_the_plate_folder_in_the_players_data()
    {
        using var rig = new Rig();
        // The design's phone path and an empty path both lead to the player's folder; another
        // absolute path is kept unchanged.
        Assert.Equal(Path.Combine(rig.Data.Path, "Plate"), rig.Plates.Resolve("/mnt/sdcard/Wendalmoor/Plate/"));
        Assert.Equal(rig.Plates.Folder, rig.Plates.Resolve(""));
        Assert.Equal("/srv/plates", rig.Plates.Resolve("/srv/plates"));
        // Both loaders start with the phone path, so they depend on the mapping above to find the
        // player's folder.
        Assert.Equal("/mnt/sdcard/Wendalmoor/Plate/", new PlateLoader().path);
        Assert.Equal("/mnt/sdcard/Wendalmoor/Plate/", new ImageLoader().path);
    }

    [Fact]
    public void The_game_keeps_plates_beside_a_file_backed_store_and_has_none_with_a_store_in_memory()
    {
        using var data = new TempFolder();
        using (var withFile = new GameHarness(new FilePreferenceStore(data.File("preferences.json"))))
        {
            // The folder is placed next to the preferences file, so it follows wherever that file
            // is kept.
            var plates = Assert.IsType<DesktopPlateFolder>(withFile.Engine.Services.TryGet<IPlateFolder>());
            Assert.Equal(Path.Combine(data.Path, "Plate"), plates.Folder);
        }
        using var inMemory = new GameHarness();
        Assert.Null(inMemory.Engine.Services.TryGet<IPlateFolder>());
        inMemory.Engine.NewEmptyScene("garage");
        var ui = inMemory.Engine.CreateObject("PlateImage");
        // Neither the image nor the label is assigned: without a service the loader must still log
        // its line.
        ui.AddComponent<ImageLoader>();
        inMemory.Engine.RunFrames(2);
        Assert.True(inMemory.Log.Contains("There is no plate folder here"));
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
