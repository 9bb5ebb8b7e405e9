using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// The preview car park drawn with its scenery marked static (merged into a few meshes) and
/// with the marks taken out (every renderer on its own): the two pictures agree.
/// </summary>
public class StaticBatchWindowTests
{
    const string Scene = "look-preview";
    /// <summary>The car park the scene copies; it and the parked cars it copies (look-*) carry the static marks.</summary>
    const string Lot = "templates/scenery/look-preview.json";

    static async Task<PngImage> Picture(string content, string shot)
    {
        var (code, log) = await GameRun.Run("--content", content, "--scene", Scene, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        Assert.True(File.Exists(shot), "no picture was saved:\n" + log);
        return PngImage.Read(shot);
    }

    [WindowFact]
    public async Task Merged_static_scenery_draws_the_same_picture_as_each_object_on_its_own()
    {
        using var dir = new TempFolder();
        var merged = Path.Combine(dir.Path, "merged");
        var single = Path.Combine(dir.Path, "single");
        TestEngines.CopyRepositoryContent(merged);
        TestEngines.CopyRepositoryContent(single);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(single, "templates", "scenery"), "look-*.json"))
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"isStatic\": true", "\"isStatic\": false"));
        Assert.Contains("\"isStatic\": true", File.ReadAllText(Path.Combine(merged, Lot)));
        Assert.DoesNotContain("\"isStatic\": true", File.ReadAllText(Path.Combine(single, Lot)));

        var a = await Picture(merged, dir.File("merged.png"));
        var b = await Picture(single, dir.File("single.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long total = 0;
        int far = 0, pixels = a.Width * a.Height;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Pixels[i * 4 + c] - b.Pixels[i * 4 + c]));
            total += d;
            if (d > 24) far++;
        }
        // Surfaces lying on one another may settle their ties the other way; nothing moves or changes colour.
        Assert.True(far < pixels / 200, $"{far} of {pixels} pixels differ clearly between the merged and the separate drawing");
        Assert.True(total / (double)pixels < 1.5, $"the pictures differ by {total / (double)pixels:F2} levels a pixel on average");
    }
}
