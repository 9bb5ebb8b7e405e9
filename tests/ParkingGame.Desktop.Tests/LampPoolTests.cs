using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// The shipped night lamp post at the High graphics setting, seen from straight above as the game
/// draws it: the pool of light it lays on the ground fades out softly, with no straight-edged ring
/// where its visible beam meets the ground.
/// </summary>
public class LampPoolTests
{
    static readonly string Scene = NightLampScene.Json("scenery/lamp-post-night", 0, [0, 30, 0], 90);

    [WindowFact]
    public async Task A_night_lamp_lays_a_soft_pool_of_light_with_no_rim()
    {
        using var content = new TempFolder();
        TestEngines.CopyRepositoryContent(content.Path);
        content.Write("scenes/lamp-pool.json", Scene);
        var img = await GameRun.PictureAtQuality(content.Path, "lamp-pool", 3);

        // Along rays from the pool's middle (the lamp stands there, under the camera) the light
        // fades smoothly into the dark ground. A visible beam cut off by the ground leaves a hard
        // rim there instead, the outline of its many-sided cone: a drop of many shades within a
        // pixel or two.
        static int Grey(PngImage img, double x, double y) => (int)(img.Pixel((int)Math.Round(x), (int)Math.Round(y)) >> 8 & 0xFF);
        double cx = img.Width / 2.0, cy = img.Height / 2.0;
        int rays = 180, reach = (int)(img.Height * 0.48), from = reach / 5;
        int inside = int.MaxValue, outside = 0, steepest = 0;
        for (int a = 0; a < rays; a++)
        {
            double angle = a * Math.Tau / rays;
            var profile = Enumerable.Range(0, reach).Select(r => Grey(img, cx + r * Math.Cos(angle), cy + r * Math.Sin(angle))).ToArray();
            inside = Math.Min(inside, profile[from]);
            outside = Math.Max(outside, profile[^1]);
            for (int r = from; r + 2 < reach; r++) steepest = Math.Max(steepest, profile[r] - profile[r + 2]);
        }
        Assert.True(inside - outside > 40, $"no pool of light to look at: {inside} inside, {outside} outside");
        Assert.True(steepest <= 8, $"the pool ends in a hard rim: the light drops {steepest} shades within 2 px");
    }
}
