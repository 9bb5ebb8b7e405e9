/*
 * Builds a private copy of the shipped content with a van class added, then checks it from the
 * generator's output to a finished drive. The constructor copies the content, writes the class
 * file and two vehicle templates, runs the generator and writes its output into the same folder,
 * so the game can load the new scenes. xUnit makes a new instance for every test case, so each
 * gets its own folder and may overwrite files in it. The tests then compare the generated files,
 * play through the garage, drive the levels, or break the class file and read the error.
 */
using System.Globalization;
using ParkingGame.ContentTool;
using ParkingGame.ContentTool.Classes;
using ParkingGame.ContentTool.Generators;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Garage;

namespace ParkingGame.Tests.Content;

/// <summary>
/// A vehicle class is one content file: a copy of the shipped content with a fourth class added
/// by its class file and a model, run through the content tool, has a garage, a level list and
/// levels a player can play, and the shipped classes' files stay as they are.
/// </summary>
public sealed class AddedClassTests : IDisposable
{
    /// <summary>
    /// Must stay equal to the vehicleType number in the class file and in the van templates; the
    /// saved-purchase key checked below, Class3_1, carries the same 3.
    /// </summary>
    const VehicleType Van = (VehicleType)3;

    /// <summary>
    /// The tests lean on this text: three levels, a free first van and a second at 1200. The error
    /// cases also find fragments of it by exact match, so a change of spacing or field order here
    /// can leave them nothing to replace.
    /// </summary>
    const string VanClass = """
        {
          "name": "Van",
          "vehicleType": 3,
          "vehicles": [
            { "template": "vehicles/vans/van-0", "price": 0 },
            { "template": "vehicles/vans/van-1", "price": 1200 }
          ],
          "band": {
            "minLength": 4.3, "maxLength": 4.3, "minWidth": 1.85, "maxWidth": 1.85,
            "endInset": 0.1, "sensorHeight": 1.5, "centreAhead": 0, "turnRadius": 7.5
          },
          "large": false,
          "followCamera": { "distance": 9, "height": 4.5 },
          "garage": { "cameraStops": [[6, 2.6, -6.5], [-6.5, 2, -4], [0.6, 8, -2]], "cameraTarget": [0, 0.8, 0], "rimShop": false },
          "career": {
            "side": [0.6, 0.45], "end": [0.9, 0.6], "clearance": [1.3, 1.0],
            "levels": [{ "kind": "straight-in" }, { "kind": "turn-first", "right": true }, { "kind": "straight-reverse" }]
          }
        }
        """;

    /// <summary>The van: the shipped coupe with the van class's paint keys.</summary>
    static string VanModel(int index) => $$"""
        { "object": { "name": "Van{{index}}", "template": "vehicles/cars/car-3",
          "overrides": { "#/Paint": { "ColorLoader": { "vehicleType": 3, "CarID": "{{index}}" } } } } }
        """;

    readonly TempFolder content = new();
    readonly IReadOnlyList<GeneratedFile> generated;

    /// <summary>
    /// The order matters: the generator reads the folder, so the class file and both templates must
    /// be in place before it runs.
    /// </summary>
    public AddedClassTests()
    {
        CopyFolder(TestEngines.RepositoryContent, content.Path);
        content.Write("classes/van.json", VanClass);
        for (int i = 0; i < 2; i++) content.Write($"templates/vehicles/vans/van-{i}.json", VanModel(i));
        generated = GeneratedContent.All(content.Path);
        // Written back because the garage and driving tests load scenes and level lists from this
        // folder, not from the list in memory.
        foreach (var file in generated) content.Write(file.Path, file.Text);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_tool_writes_the_classs_garage_level_list_and_level_scenes_and_leaves_the_shipped_files_as_they_are()
    {
        // A sample of the expected output rather than the full set: level-01, for one, is not
        // named.
        string[] vanFiles =
        [
            "levels/van.json", "scenes/Garage Van.json", "scenes/Level Van.json", "scenes/Level Van Night.json",
            "templates/garage/level-list-van.json", "templates/levels/van/level-00.json", "templates/levels/van/level-02.json",
        ];
        Assert.All(vanFiles, f => Assert.Contains(f, generated.Select(g => g.Path)));
        // Every generated file without "van" in its path must exist in the repository with exactly
        // the same text; a missing one makes the read throw.
        foreach (var file in generated.Where(g => !g.Path.Contains("van", StringComparison.OrdinalIgnoreCase)))
            Assert.True(File.ReadAllText(Path.Combine(TestEngines.RepositoryContent, file.Path)) == file.Text, $"{file.Path} changed with the van added");
    }

    [Fact]
    public void A_fresh_player_picks_a_level_and_a_van_in_its_garage_and_the_level_loads_with_it()
    {
        using var rig = new ScreenRig(contentRoot: content.Path);
        rig.Open("Garage Van");
        const string L = ScreenRig.List, P = ScreenRig.Panel;
        Assert.Equal("Van garage", rig.Text(L + "Title"));
        Assert.Equal(3, rig.Find(L + "Scroll/Grid").Children.Count);
        // A fresh player finds only the first level open, so the lock shows on the second and
        // third.
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(i => rig.Shown($"{L}Scroll/Grid/Level{i}/Lock")));
        rig.Click($"{L}Scroll/Grid/Level0");
        Assert.True(rig.Shown(P + "Select"));

        // The first van is the player's; the second is priced from the class file and bought with coins.
        Assert.Equal("Van0", rig.Vehicle.Name);
        Assert.False(rig.Shown(P + "Lock"));
        rig.Click(P + "Next");
        Assert.Equal("Van1", rig.Vehicle.Name);
        Assert.Equal("1200", rig.Text(P + "Buy/Price"));
        // Read before buying, so the check below measures the price taken whatever the starting
        // balance is.
        int coins = rig.Prefs.GetInt(PrefKeys.Coins);
        rig.Click(P + "Buy");
        // The key joins the class number 3 and the vehicle's index 1, the second van.
        Assert.Equal((PrefKeys.Yes, coins - 1200), (rig.Prefs.GetInt("Class3_1"), rig.Prefs.GetInt(PrefKeys.Coins)));

        rig.Click(P + "Select");
        rig.Step();
        rig.UntilLoaded();
        Assert.Equal("Level Van", rig.Engine.ActiveSceneName);
        var layout = rig.Find("Levels/Level00");
        // The scene's level layouts sit side by side under one root, and only the chosen one may
        // be active.
        Assert.Equal([layout], rig.Find("Levels").Children.Where(l => l.ActiveSelf));
        // The van spawned is the one bought and last shown, not the free one the garage opened
        // with.
        Assert.Equal("Van1", layout.Find("Start")!.GetComponent<CarLoader>()!.Spawned!.Name);
        Assert.Equal(Van, rig.Manager.vType);
    }

    [Fact]
    public void Every_van_level_is_driven_to_a_clean_finish_along_its_route()
    {
        var cls = VehicleClass.ReadAll(content.Path).Single(c => c.Name == "Van");
        // Reads the level list the generator wrote, so the routes driven are those of the added
        // class.
        var levels = LevelFile.Read(File.ReadAllText(Path.Combine(content.Path, LevelFile.PathOf(cls.SizeBand))));
        Assert.Equal(3, levels.Count);
        foreach (var level in levels)
        {
            var o = CareerRun.Drive(cls.SizeBand, level, 0, night: false, 1.0 / 60, contentRoot: content.Path, vehicleType: Van);
            // The invariant culture keeps the numbers in the failure message alike on every
            // machine.
            Assert.True(o.Finished && o.FinishPanelShown && o.Collisions == 0,
                string.Create(CultureInfo.InvariantCulture, $"van level {level.Index} ({level.Kind}): {o}"));
        }
    }

    [Theory]
    [InlineData("\"vehicleType\": 3", "\"vehicleType\": \"Car\"", "vehicleType")]
    [InlineData("\"vehicleType\": 3", "\"vehicleType\": 1", "vehicleType")]
    [InlineData("{ \"kind\": \"straight-reverse\" }", "{ \"kind\": \"reverse-180\" }", "reverse-180")]
    [InlineData("{ \"kind\": \"turn-first\", \"right\": true }", "{ \"kind\": \"turn-first\" }", "right")]
    [InlineData("\"large\": false,", "\"large\": false, \"colour\": 1,", "colour")]
    [InlineData("\"price\": 0", "\"price\": 100", "price")]
    public void A_class_file_that_is_wrong_is_reported_with_the_file_and_the_field(string find, string replace, string named)
    {
        // Replaces the good class file written by the constructor. If the fragment were not found,
        // the text would stay valid, nothing would be thrown and the case would fail.
        content.Write("classes/van.json", VanClass.Replace(find, replace, StringComparison.Ordinal));
        var error = Assert.Throws<ContentToolException>(() => GeneratedContent.All(content.Path).Count);
        Assert.Contains("classes/van.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies files with their subfolders; empty folders are not carried over, and a file already
    /// at the target makes the copy throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Needed before each copy, since File.Copy does not create folders; it does nothing
            // when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
