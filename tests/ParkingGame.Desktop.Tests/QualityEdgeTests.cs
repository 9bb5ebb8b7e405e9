using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// The settings screen's two best graphics choices look different: a slanted edge of a bright slab
/// on dark ground, seen from above, is a hard staircase of pixels at "Good" (High) and smoothed by
/// in-between shades at "Fantastic" (Ultra).
/// </summary>
public class QualityEdgeTests
{
    const string Scene = """
        { "settings": { "skyColor": [0.55, 0.72, 0.92, 1], "ambientColor": [0.38, 0.4, 0.45, 1] },
          "objects": [
            { "name": "Sun", "rotation": [90, 0, 0],
              "components": [ { "type": "Light", "lightType": "Directional", "intensity": 1.0 } ] },
            { "name": "Ground", "position": [0, -0.5, 0],
              "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Box", "size": [80, 1, 80] },
                                "sharedMaterial": { "color": [0.05, 0.05, 0.05, 1] } } ] },
            { "name": "Slab", "position": [0, 0.05, 0], "rotation": [0, 20, 0],
              "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Box", "size": [8, 0.1, 8] },
                                "sharedMaterial": { "color": [1, 1, 1, 1] } } ] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 20, 0], "rotation": [90, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 50 } ] }
          ] }
        """;

    /// <summary>Share of the rows across the slab's left edge that hold a pixel between its shade and the ground's.</summary>
    static async Task<double> SmoothedRows(int quality)
    {
        using var content = new TempFolder();
        content.Write("scenes/quality-edge.json", Scene);
        var img = await GameRun.PictureAtQuality(content.Path, "quality-edge", quality);
        static int Grey(PngImage img, int x, int y) => (int)(img.Pixel(x, y) >> 8 & 0xFF);
        int rows = 0, smoothed = 0;
        for (int y = img.Height * 3 / 8; y < img.Height * 5 / 8; y++)
        {
            // The first pixel of the slab in the row, and the ground just before its edge.
            int bright = Grey(img, img.Width / 2, y), x = 8;
            while (x < img.Width / 2 && Grey(img, x, y) < bright - 8) x++;
            int ground = Grey(img, x - 5, y);
            Assert.True(bright - ground > 100, $"no slab to look at in row {y}: {ground} to {bright}");
            int lo = ground + (bright - ground) / 5, hi = bright - (bright - ground) / 5;
            rows++;
            if (Enumerable.Range(x - 3, 3).Any(i => Grey(img, i, y) is var g && g > lo && g < hi)) smoothed++;
        }
        return (double)smoothed / rows;
    }

    [WindowFact]
    public async Task Fantastic_smooths_the_edges_that_Good_leaves_hard()
    {
        double good = await SmoothedRows(3), fantastic = await SmoothedRows(5);
        Assert.True(good < 0.3, $"at Good {good:P0} of the rows already show a smoothed edge");
        Assert.True(fantastic > 0.6, $"at Fantastic only {fantastic:P0} of the rows show a smoothed edge (Good: {good:P0})");
    }
}
