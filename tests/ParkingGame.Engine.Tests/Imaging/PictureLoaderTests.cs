/*
 * Checks that pictures are recognised, held to limits and decoded, or refused with a reason. The
 * earlier tests call the blocking ReadFileNow and DecodeNow and inspect the result. The later ones
 * use LoadFile and LoadBytes, whose results arrive through an engine's main loop, so RunUntil has
 * to run frames until they do. PlateShower stands for a behaviour that waits for such a request in
 * a routine. The files are written into a temporary folder that is disposed of with the test.
 */
using System.Diagnostics;
using System.Text;
using ParkingGame.Engine.Imaging;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Imaging;

public class PictureLoaderTests
{
    /// <summary>
    /// Shared by the tests that use the blocking calls. No engine runs this queue, so a load that
    /// completes on the main loop needs a loader built on engine.MainLoop instead.
    /// </summary>
    static readonly PictureLoader Loader = new(new MainLoopQueue());

    [Fact]
    public void Png_and_jpeg_are_known_by_their_signature_whatever_the_file_is_called_and_decode_into_rgba_textures()
    {
        using var dir = new TempFolder();
        var pixels = PictureFixtures.Pattern(3, 2);
        File.WriteAllBytes(dir.File("plate.jpg"), PictureFixtures.Png(3, 2, pixels));   // a PNG under a JPEG name
        File.WriteAllBytes(dir.File("#2 100%20.dat"), PictureFixtures.Jpeg(16, 8, 200, 40, 90));

        var png = Loader.ReadFileNow(dir.File("plate.jpg"));
        Assert.True(png.Succeeded, png.Reason);
        Assert.Equal(new PictureInfo(PictureFormat.Png, 3, 2), png.Info);
        Assert.Equal(("plate.jpg", 3, 2), (png.Texture!.Name, png.Texture.Width, png.Texture.Height));
        // PNG loses nothing, and the pixels differ from one another, so equality also proves the
        // order of rows and channels.
        Assert.Equal(pixels, png.Texture.Pixels);

        // The name holds a #, a space and %20, so it survives only if the scheme is cut off as
        // plain text; parsing the rest as an address would split it at the # and decode the %20.
        var jpeg = Loader.ReadFileNow("file://" + dir.File("#2 100%20.dat")); // the address as the plate loader joins it
        Assert.True(jpeg.Succeeded, jpeg.Reason);
        Assert.Equal(PictureFormat.Jpeg, jpeg.Info!.Value.Format);
        var p = jpeg.Texture!.Pixels;
        // The pixel in row 4, column 8 of a picture 16 wide: (64 + 8) × 4 = 288 is the index of
        // its red byte, with green, blue and alpha after it.
        int mid = (4 * 16 + 8) * 4;
        Assert.InRange(p[mid], 190, 210);       // lossy, so near the colour written
        Assert.InRange(p[mid + 1], 30, 50);
        Assert.InRange(p[mid + 2], 80, 100);
        // The JPEG carries no alpha, so the loader has to fill in full opacity.
        Assert.Equal(255, p[mid + 3]);
    }

    public static TheoryData<string, byte[], PictureFailure> BadBytes()
    {
        var good = PictureFixtures.Png(40, 40, PictureFixtures.Pattern(40, 40));
        var photo = PictureFixtures.Jpeg(64, 64, 10, 200, 30);
        // Each row holds a description shown on failure, the bytes and the expected reason. The
        // oversized PNGs declare few pixels in all (100000 × 10 is one million), so it is the
        // length of a side that refuses them. The large JPEG segment stands before the frame
        // header, so the size is found only by stepping over 30 kB. A JPEG segment's length counts
        // its own two bytes, so a length of 1 is impossible.
        return new()
        {
            { "a PNG header declaring 100000 pixels across", PictureFixtures.PngHeader(100_000, 10), PictureFailure.TooManyPixels },
            { "a PNG header declaring 4097 pixels down", PictureFixtures.PngHeader(10, 4097), PictureFailure.TooManyPixels },
            { "a JPEG declaring 60000 × 60000 behind a 30 kB camera segment", PictureFixtures.JpegHeader(60000, 60000, 30_000), PictureFailure.TooManyPixels },
            { "a PNG declaring no pixels", PictureFixtures.PngHeader(0, 5), PictureFailure.Damaged },
            { "a PNG cut in half", good[..(good.Length / 2)], PictureFailure.Damaged },
            { "a PNG cut before its header", good[..12], PictureFailure.Damaged },
            { "a JPEG frame header with its image data missing", PictureFixtures.JpegHeader(16, 16), PictureFailure.Damaged },
            { "a JPEG cut short in its image data", photo[..(photo.Length - 40)], PictureFailure.Damaged },
            { "a JPEG whose image data comes before any frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0x00], PictureFailure.Damaged },
            { "a JPEG segment claiming a length below its own", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01], PictureFailure.Damaged },
            { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00"), PictureFailure.NotAPicture },
            { "text", Encoding.UTF8.GetBytes("not a picture at all"), PictureFailure.NotAPicture },
            { "nothing", [], PictureFailure.NotAPicture },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bytes_that_are_not_a_picture_within_the_limits_fail_with_their_reason_from_memory_and_from_a_file(string what, byte[] bytes, PictureFailure expected)
    {
        var fromMemory = Loader.DecodeNow(bytes, "download");
        Assert.False(fromMemory.Succeeded, what);
        Assert.Equal(expected, fromMemory.Failure);
        Assert.False(string.IsNullOrWhiteSpace(fromMemory.Reason));
        // The reason has to name the source it was given, so that a message in a log can be traced
        // to its picture.
        Assert.Contains("download", fromMemory.Reason);

        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("plate.png"), bytes);
        var fromFile = Loader.ReadFileNow(dir.File("plate.png"));
        // An empty file is refused before it is opened, as a pipe would be.
        Assert.Equal(bytes.Length == 0 ? PictureFailure.NotARegularFile : expected, fromFile.Failure);
        Assert.Contains(dir.File("plate.png"), fromFile.Reason);
    }

    [Fact]
    public void More_bytes_than_the_limit_are_refused_before_decoding_from_memory_and_from_a_file()
    {
        var bytes = PictureFixtures.Png(64, 64, PictureFixtures.Pattern(64, 64));
        // A limit one byte below the size of a good picture, so nothing but the byte count can
        // refuse it.
        var small = new PictureLoader(new MainLoopQueue(), new PictureLimits(bytes.Length - 1, 4096, 4096));
        Assert.Equal(PictureFailure.TooLarge, small.DecodeNow(bytes, "big").Failure);
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("big.png"), bytes);
        var r = small.ReadFileNow(dir.File("big.png"));
        Assert.Equal(PictureFailure.TooLarge, r.Failure);
        Assert.Contains($"{bytes.Length} bytes", r.Reason);
        // The limits are inclusive: a picture of exactly the allowed bytes, width and height still
        // decodes.
        Assert.True(new PictureLoader(new MainLoopQueue(), new PictureLimits(bytes.Length, 64, 64)).DecodeNow(bytes, "fits").Succeeded);
    }

    [Fact]
    public void A_small_png_whose_image_data_unpacks_to_far_more_than_its_pixels_is_refused_as_damaged()
    {
        // 1 × 1 pixels in a file of a few hundred kilobytes that inflates to 512 MiB: decoding it whole would take that much memory.
        var bomb = PictureFixtures.PngInflatingTo(1, 1, 512L << 20);
        // The file itself is within the byte limit, so the refusal must come from what it unpacks
        // to.
        Assert.True(bomb.Length < PictureLimits.Default.MaxBytes);
        var r = Loader.DecodeNow(bomb, "download");
        Assert.Equal(PictureFailure.Damaged, r.Failure);
        // One RGBA pixel needs 5 bytes of image data, a filter byte and four channels. The wording
        // is checked because other damage gives the same failure value.
        Assert.Contains("more image data than", r.Reason);

        // Image data that fills the declared pixels exactly (a filter byte and four bytes a pixel, a row) decodes.
        var exact = Loader.DecodeNow(PictureFixtures.PngInflatingTo(3, 2, 2 * (1 + 3 * 4)), "exact");
        // Two rows of 1 + 12 bytes make 26. A filter byte of zero means the row is unfiltered, so
        // the picture comes out as 24 zero bytes.
        Assert.True(exact.Succeeded, exact.Reason);
        Assert.Equal(new byte[3 * 2 * 4], exact.Texture!.Pixels);
    }

    [Fact]
    public async Task Only_regular_files_are_read_a_pipe_is_refused_without_waiting_for_a_writer()
    {
        using var dir = new TempFolder();
        Assert.Equal(PictureFailure.Missing, Loader.ReadFileNow(dir.File("none.png")).Failure);
        // An empty path is reported as a missing file and does not throw.
        Assert.Equal(PictureFailure.Missing, Loader.ReadFileNow("").Failure);
        Directory.CreateDirectory(dir.File("folder.png"));
        Assert.Equal(PictureFailure.NotARegularFile, Loader.ReadFileNow(dir.File("folder.png")).Failure);
        // This device never reaches an end, so it has to be refused by its kind and not by reading
        // it.
        Assert.Equal(PictureFailure.NotARegularFile, Loader.ReadFileNow("/dev/zero").Failure);

        // Needs a system that has the mkfifo command.
        using (var mk = Process.Start("mkfifo", [dir.File("pipe.png")])) await mk.WaitForExitAsync();
        // Opening a pipe for reading normally blocks until a writer opens it. The call therefore
        // runs on another thread and races a delay, so that a blocked read fails the test and does
        // not hang it.
        var read = Task.Run(() => Loader.ReadFileNow(dir.File("pipe.png")));
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == read, "reading a pipe waited for a writer");
        Assert.Equal(PictureFailure.NotARegularFile, (await read).Failure);
    }

    [Fact]
    public void A_load_completes_on_the_main_loop_in_a_frame_and_a_cancelled_one_delivers_nothing()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("garage");
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("0.png"), PictureFixtures.Png(3, 2, PictureFixtures.Pattern(3, 2)));
        // Bound to this engine's queue, so results are handed over while its frames run.
        var loader = new PictureLoader(engine.MainLoop);
        int mainThread = Environment.CurrentManagedThreadId;
        var delivered = new List<(string, int)>();

        var plate = loader.LoadFile(dir.File("0.png"), r => delivered.Add((r.Source, Environment.CurrentManagedThreadId)));
        var dropped = loader.LoadBytes(File.ReadAllBytes(dir.File("0.png")), "remote", r => delivered.Add((r.Source, Environment.CurrentManagedThreadId)));
        // Cancelled before a frame has run, so even a decode that is already finished has not been
        // delivered yet.
        dropped.Cancel();
        Assert.False(plate.IsDone); // nothing arrives between frames
        // Waiting for an empty queue as well lets whatever the cancelled load has already posted
        // run before the list is checked.
        RunUntil(engine, () => plate.IsDone && engine.MainLoop.PendingCount == 0);

        Assert.Equal([(dir.File("0.png"), mainThread)], delivered);
        Assert.True(plate.Result!.Succeeded);
        // A cancelled request still gets a result to inspect; only its callback is left out.
        Assert.Equal(PictureFailure.Canceled, dropped.Result!.Failure);
    }

    /// <summary>
    /// Path and Plate must be set before the object's first frame, because that is when the load
    /// starts.
    /// </summary>
    public sealed class PlateShower : Behaviour
    {
        public string path = "";
        public PictureElement? Plate;
        public PictureResult? Outcome;

        protected internal override void OnFirstFrame() => StartRoutine(Show());

        System.Collections.IEnumerator Show()
        {
            var request = new PictureLoader(Engine.MainLoop).LoadFile(path);
            // No callback is passed; the routine asks the request itself, and resumes on the main
            // loop where the element may be changed.
            yield return Wait.Until(() => request.IsDone);
            // There is no wait between this and the texture change, so whoever sees Outcome set
            // between frames also sees the final texture.
            Outcome = request.Result;
            if (request.Result!.Succeeded) Plate!.texture = request.Result.Texture;
        }
    }

    [Theory]
    [InlineData("0.png", true)]
    [InlineData("broken.png", false)]
    public void A_waiting_routine_waits_for_the_picture_and_keeps_the_designed_one_when_it_fails(string file, bool shows)
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("garage");
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("0.png"), PictureFixtures.Png(3, 2, PictureFixtures.Pattern(3, 2)));
        // The signature and size are in order but no image data follows, so the file is recognised
        // and then fails to decode.
        File.WriteAllBytes(dir.File("broken.png"), PictureFixtures.PngHeader(3, 2));
        var o = engine.CreateObject("plate");
        var picture = o.AddComponent<PictureElement>();
        var designed = ParkingGame.Engine.Rendering.TextureLibrary.Solid("designed", 1, 2, 3, 255);
        picture.texture = designed;
        var shower = o.AddComponent<PlateShower>();
        shower.path = dir.File(file);
        shower.Plate = picture;
        RunUntil(engine, () => shower.Outcome != null);
        Assert.Equal(shows, shower.Outcome!.Succeeded);
        Assert.Equal(shows ? 3 : designed.Width, picture.texture!.Width);
        // Compares references, which tells a kept texture from a new one even if their widths were
        // equal.
        Assert.Equal(shows, picture.texture != designed);
    }

    /// <summary>Runs frames until the condition holds; the bound only stops a broken loader from hanging the run.</summary>
    static void RunUntil(GameEngine engine, Func<bool> done)
    {
        // Loading takes real time while frames only simulate it, so the bound uses a real clock,
        // and the short sleep gives the background work room to finish.
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            engine.RunFrame(1 / 60.0);
            Thread.Sleep(1);
        }
        // Checked again so that running out of time fails here with a clear message and not in a
        // later assertion.
        Assert.True(done(), "the load never completed");
    }
}
