using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// A tall post in the sun at the High graphics setting, seen from above, as the game draws it: the
/// long edge of its shadow is a straight line on the ground, not a staircase of shadow-map texels.
/// </summary>
public class ShadowEdgeTests
{
    const string Scene = """
        { "settings": { "skyColor": [0.55, 0.72, 0.92, 1], "ambientColor": [0.38, 0.4, 0.45, 1] },
          "objects": [
            { "name": "Sun", "rotation": [50, -30, 0],
              "components": [ { "type": "Light", "lightType": "Directional", "intensity": 1.1, "shadows": true } ] },
            { "name": "Ground", "position": [0, -0.5, 0],
              "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Box", "size": [60, 1, 60] },
                                "sharedMaterial": { "color": [0.6, 0.6, 0.6, 1] } } ] },
            { "name": "Post", "position": [0, 1.5, 0], "rotation": [0, 20, 0],
              "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Box", "size": [0.6, 3, 0.6] },
                                "sharedMaterial": { "color": [0.8, 0.2, 0.2, 1] } } ] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [-1.0, 4, 1.9], "rotation": [90, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 40 } ] }
          ] }
        """;

    [WindowFact]
    public async Task At_high_quality_a_long_shadow_edge_runs_straight_across_the_texels()
    {
        using var content = new TempFolder();
        content.Write("scenes/shadow-edge.json", Scene);
        var img = await GameRun.PictureAtQuality(content.Path, "shadow-edge", 3);

        // Along each row of the shadow's long part the ground goes from sunlit to shadow where the
        // edge crosses it. Where it crosses each shade between the two, to a fraction of a pixel,
        // traces a line; a staircase of texels bends those lines into steps. (The rows above hold
        // the shadow's end, those below the post itself.)
        static float Grey(PngImage img, int x, int y) => img.Pixel(x, y) >> 16 & 0xFF;
        foreach (var level in new[] { 0.2f, 0.35f, 0.5f, 0.65f, 0.8f })
        {
            var crossings = new List<(int Row, double X)>();
            for (int y = img.Height / 2; y < img.Height * 7 / 8; y++)
            {
                float lit = Grey(img, 8, y), shade = float.MaxValue;
                for (int x = 1; x < img.Width; x++) shade = Math.Min(shade, Grey(img, x, y));
                Assert.True(lit - shade > 40, $"no shadow in row {y} to look at: sunlit {lit}, darkest {shade}");
                float at = lit - level * (lit - shade);
                for (int x = 1; x < img.Width; x++)
                {
                    float a = Grey(img, x - 1, y), b = Grey(img, x, y);
                    if (a < at || b >= at) continue;
                    crossings.Add((y, x - 1 + (a - at) / (a - b)));
                    break;
                }
            }
            Assert.True(crossings.Count > 200, $"the edge crosses only {crossings.Count} rows");
            // A straight line through the crossings; steps leave them a good part of a texel off it.
            double n = crossings.Count, sy = crossings.Sum(c => c.Row), sx = crossings.Sum(c => c.X);
            double syy = crossings.Sum(c => (double)c.Row * c.Row), sxy = crossings.Sum(c => c.Row * c.X);
            double slope = (n * sxy - sy * sx) / (n * syy - sy * sy), offset = (sx - slope * sy) / n;
            var off = crossings.Select(c => Math.Abs(c.X - (slope * c.Row + offset))).Order().ToList();
            double typical = off[(int)(off.Count * 0.9)];
            Assert.True(typical < 1.5, $"the shadow's edge steps at {level:P0} shade: 90 % of its rows lie within {typical:F2} px of a straight line, the worst {off[^1]:F2} px");
        }
    }
}
