using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// The lamp post the career's places stand at night, drawn by the game at Medium: from above it
/// lays a round pool of light; seen from beside it, its visible beam is a faint glow through which
/// the dark behind still shows, never an opaque cone.
/// </summary>
public class PlaceLampTests
{
    static string Scene(double[] camera, double pitch) => NightLampScene.Json("scenery/place-lamp-night", -0.5, camera, pitch);

    static int Grey(PngImage img, double x, double y) => (int)(img.Pixel((int)Math.Round(x), (int)Math.Round(y)) >> 8 & 0xFF);

    static async Task<PngImage> Picture(string scene)
    {
        using var content = new TempFolder();
        TestEngines.CopyRepositoryContent(content.Path);
        content.Write("scenes/place-lamp.json", scene);
        return await GameRun.PictureAtQuality(content.Path, "place-lamp", 2);
    }

    [WindowFact]
    public async Task From_above_the_pool_of_light_is_round()
    {
        // The lamp's head hangs half a metre along its arm: the camera is over the head.
        var img = await Picture(Scene([0, 30, 0], 90));
        double cx = img.Width / 2.0, cy = img.Height / 2.0;
        int radius = img.Height / 6;
        var ring = Enumerable.Range(0, 16).Select(a => Grey(img, cx + radius * Math.Cos(a * Math.Tau / 16), cy + radius * Math.Sin(a * Math.Tau / 16))).ToArray();
        int dark = Grey(img, 4, 4);
        Assert.True(ring.Min() - dark > 30, $"no pool to look at: {ring.Min()} on the ring, {dark} far off");
        Assert.True(ring.Max() - ring.Min() <= 12, $"the pool is not round: {string.Join(", ", ring)} round a ring about its middle");
    }

    [WindowFact]
    public async Task Seen_from_beside_it_the_beam_is_a_faint_glow()
    {
        // At eye height 14 m off, looking at the lamp: the beam fills the space between its head and the ground.
        var img = await Picture(Scene([0, 1.7, -14], -8));
        // Beside the post, two metres under the head: inside the cone, in front of the night sky.
        int brightest = 0, beam = 0;
        for (int y = (int)(img.Height * 0.45); y < img.Height * 0.55; y++)
            for (int x = (int)(img.Width * 0.53); x < img.Width * 0.6; x++)
                brightest = Math.Max(brightest, Grey(img, x, y));
        int sky = Grey(img, img.Width * 0.95, img.Height * 0.1);
        beam = brightest - sky;
        Assert.True(beam > 5, $"no beam to look at: {brightest} in the cone, {sky} in the sky");
        Assert.True(beam <= 40, $"the beam hides the dark behind it: it adds {beam} of 255 to the sky's {sky}");
    }
}
