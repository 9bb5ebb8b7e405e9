using System.Text.Json.Nodes;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.State;

/// <summary>
/// A player's stored progress keeps its levels when a career is reordered or grows in the middle:
/// the data folder a player of the first career left (written by the game as it was, kept under
/// SavedProgress/career-1) opened by a game whose career is version 2, some levels moved and one
/// new at the front, shows each best time on its level, keeps every level that was open open and
/// the level chosen chosen, and moves nothing a second time. Odd career data leaves the progress
/// as it is. The cases build their careers on the shipped levels with every class first set back
/// to the career the saved folder was written for; one case opens the folder on the shipped careers
/// as they are.
/// </summary>
public sealed class CareerMigrationTests : IDisposable
{
    readonly TempFolder content = new(), data = new();

    public CareerMigrationTests()
    {
        TestEngines.CopyRepositoryContent(content.Path);
        File.Copy(Path.Combine(TestEngines.RepositoryRoot, "tests", "ParkingGame.Tests", "State", "SavedProgress", "career-1", FilePreferenceStore.FileName),
            data.File(FilePreferenceStore.FileName));
        foreach (var cls in new[] { "car", "bus", "truck" }) AsFirstCareer(cls);
    }

    string LevelFile(string cls) => Path.Combine(content.Path, "levels", cls + ".json");

    /// <summary>Rewrites a class's level file as the career the saved progress was written for: no version, each level where it stands.</summary>
    void AsFirstCareer(string cls)
    {
        var root = JsonNode.Parse(File.ReadAllText(LevelFile(cls)))!.AsObject();
        root.Remove("careerVersion");
        foreach (var level in root["levels"]!.AsArray()) level!.AsObject().Remove("formerIndex");
        File.WriteAllText(LevelFile(cls), root.ToJsonString());
    }

    /// <summary>Puts the shipped level file of a class back, as the game ships it.</summary>
    void AsShipped(string cls) => File.Copy(Path.Combine(TestEngines.RepositoryRoot, "content", "levels", cls + ".json"), LevelFile(cls), overwrite: true);

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    /// <summary>Rewrites a class's level file as a newer career: its levels in the order of their former indexes (null: a new level, a copy of level 0).</summary>
    void Reorder(string cls, int? version, IEnumerable<JsonNode?> formers, Action<JsonObject>? edit = null)
    {
        string file = LevelFile(cls);
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var old = root["levels"]!.AsArray();
        var levels = new JsonArray();
        foreach (var former in formers)
        {
            int from = former is JsonValue v && v.TryGetValue<int>(out int f) && f >= 0 && f < old.Count ? f : 0;
            var level = old[from]!.DeepClone().AsObject();
            level["index"] = levels.Count;
            if (former != null) level["formerIndex"] = former.DeepClone();
            else level.Remove("formerIndex");
            levels.Add(level);
        }
        root["levels"] = levels;
        if (version != null) root["careerVersion"] = version;
        edit?.Invoke(root);
        File.WriteAllText(file, root.ToJsonString());
    }

    static IEnumerable<JsonNode?> Formers(params int?[] formers) => formers.Select(f => f is { } x ? (JsonNode)x : null);

    FilePreferenceStore OpenData() => new(data.File(FilePreferenceStore.FileName));

    /// <summary>Starts the game on the data folder at the class's garage, as a player does, and saves on the way out.</summary>
    (IReadOnlyDictionary<string, PreferenceValue> Stored, string[] Times, bool[] Open, string[] Log) OpenGarage(string cls)
    {
        var prefs = OpenData();
        Assert.Null(prefs.ReadProblem);
        using var h = new GameHarness(prefs, contentRoot: content.Path);
        h.Engine.LoadSceneNow("Garage " + cls);
        h.Engine.RunFrame(1.0 / 60);
        h.Engine.RunFrame(1.0 / 60);
        var list = h.Engine.FindActive<LevelSelect>() ?? throw new InvalidOperationException("the garage has no level list");
        var times = list.bestTime.Select(l => l.Text).ToArray();
        var open = list.Locks.Select(l => !l.ActiveSelf).ToArray();
        prefs.Flush();
        Assert.Null(prefs.SaveProblem);
        return (prefs.Snapshot(), times, open, [.. h.Log.Messages]);
    }

    static string Clock(float minutes, float seconds) => ParkingManager.ClockText(minutes, seconds);

    [Fact]
    public void The_saved_progress_follows_its_levels_into_a_reordered_career_once()
    {
        var before = OpenData().Snapshot();
        float Seconds(string key) => before[key].Float;
        Assert.Equal(5, before["CarLevelNum"].Int); // levels 0 to 3 done, 4 open
        Assert.Equal(3, before["CarLevelID"].Int);

        // Car: a new level at the front, former level 3 next, then 0, 1, 2 and the rest as they were.
        var carOrder = new int?[] { null, 3, 0, 1, 2 }.Concat(Enumerable.Range(4, 18).Select(i => (int?)i)).ToArray();
        Reorder("car", 2, Formers(carOrder));
        // Truck: its first two levels swapped.
        Reorder("truck", 2, Formers(new int?[] { 1, 0 }.Concat(Enumerable.Range(2, 18).Select(i => (int?)i)).ToArray()));

        var (stored, times, open, _) = OpenGarage("Car");
        Assert.Equal(Clock(0, 0), times[0]); // the new level: never finished
        Assert.Equal(Clock(0, Seconds("CarSeconds3")), times[1]);
        Assert.Equal(Clock(0, Seconds("CarSeconds0")), times[2]);
        Assert.Equal(Clock(0, Seconds("CarSeconds1")), times[3]);
        Assert.Equal(Clock(0, Seconds("CarSeconds2")), times[4]);
        Assert.Equal(Clock(0, 0), times[5]); // former level 4, open but not finished
        Assert.Equal(Seconds("CarSeconds3"), stored["CarSeconds1"].Float);
        Assert.Equal(0f, stored["CarSeconds0"].Float);
        // Every level that was open still is (and the new one before them): former 0 to 4 are now 1 to 5.
        Assert.Equal(6, stored["CarLevelNum"].Int);
        Assert.Equal([true, true, true, true, true, true, false], open.Take(7));
        Assert.Equal(1, stored["CarLevelID"].Int); // former level 3, the one last chosen
        Assert.Equal(2, stored["CarCareerVersion"].Int);

        Assert.Equal(before["TruckSeconds0"].Float, stored["TruckSeconds1"].Float);
        Assert.False(stored.ContainsKey("TruckSeconds0") && stored["TruckSeconds0"].Float != 0, "the truck's new level 0 shows no time");
        Assert.Equal(2, stored["TruckLevelNum"].Int);
        Assert.Equal(1, stored["TruckLevelID"].Int);
        // The bus career did not change: its progress stays exactly as it was.
        foreach (var key in before.Keys.Where(k => k.StartsWith("Bus", StringComparison.Ordinal)))
            Assert.Equal(before[key], stored[key]);
        Assert.False(stored.ContainsKey("BusCareerVersion"));
        Assert.Equal(before["Coins"], stored["Coins"]);

        // Started again on the saved folder, nothing moves a second time.
        var again = OpenGarage("Car");
        Assert.Equal(stored, again.Stored);
        Assert.Equal(times, again.Times);
    }

    [Fact]
    public void A_career_that_only_grows_at_the_end_keeps_every_key_where_it_was()
    {
        var before = OpenData().Snapshot();
        Reorder("car", 2, Formers(Enumerable.Range(0, 22).Select(i => (int?)i).Append(null).ToArray()));
        var (stored, _, _, _) = OpenGarage("Car");
        foreach (var (key, value) in before) Assert.Equal(value, stored[key]);
        Assert.Equal(2, stored["CarCareerVersion"].Int);
    }

    [Fact]
    public void A_player_who_had_finished_the_whole_career_finds_every_level_open_and_the_first_new_one_after_the_last_chosen()
    {
        var prefs = OpenData();
        prefs.SetInt("CarLevelNum", 23); // all 22 levels finished
        prefs.SetInt("CarLevelID", 22); // past the last: the class was complete
        prefs.Flush();
        // A new level in the middle, then new levels after the former last up to the garage list's length.
        int listed = JsonNode.Parse(File.ReadAllText(LevelFile("car")))!["levels"]!.AsArray().Count;
        var formers = Enumerable.Range(0, 11).Select(i => (int?)i).Append(null).Concat(Enumerable.Range(11, 11).Select(i => (int?)i)).ToList();
        while (formers.Count < listed) formers.Add(null);
        Reorder("car", 2, Formers([.. formers]));
        var (stored, _, open, _) = OpenGarage("Car");
        Assert.Equal(24, stored["CarLevelNum"].Int);
        Assert.Equal(listed, open.Length);
        Assert.All(open.Take(24), Assert.True); // every former level, the new one among them and the first new one after them
        Assert.All(open.Skip(24), Assert.False);
        Assert.Equal(23, stored["CarLevelID"].Int);
    }

    public static TheoryData<string, string, string> OddCareers() => new()
    {
        { "a negative former index", """{ "careerVersion": 2, "former": -1 }""", "\"formerIndex\" is -1" },
        { "a former index that is not a number", """{ "careerVersion": 2, "former": "three" }""", "\"formerIndex\" is \"three\"" },
        { "a former index with a fraction", """{ "careerVersion": 2, "former": 1.5 }""", "\"formerIndex\" is 1.5" },
        { "a version that is not a number", """{ "careerVersion": "2", "former": 1 }""", "\"careerVersion\" is \"2\"" },
        { "a version below the first", """{ "careerVersion": 0, "former": 1 }""", "\"careerVersion\" is 0" },
        { "levels that are not a list", """{ "careerVersion": 2, "former": 1, "levels": {} }""", "\"levels\" must be a list" },
        { "a career older than the stored progress", """{ "careerVersion": 2, "former": 1, "stored": 3 }""", "" },
    };

    [Theory]
    [MemberData(nameof(OddCareers))]
    public void Odd_career_data_leaves_the_progress_as_it_is(string odd, string shape, string said)
    {
        var s = JsonNode.Parse(shape)!.AsObject();
        var first = s["former"]!.DeepClone();
        Reorder("car", null, new[] { first }.Concat(Formers(Enumerable.Range(1, 21).Select(i => (int?)i).ToArray())), root =>
        {
            root["careerVersion"] = s["careerVersion"]!.DeepClone();
            if (s["levels"] is { } levels) root["levels"] = levels.DeepClone();
        });
        if (s["stored"] is { } storedVersion)
        {
            var prefs = OpenData();
            prefs.SetInt("CarCareerVersion", storedVersion.GetValue<int>());
            prefs.Flush();
        }
        var before = OpenData().Snapshot();
        var (stored, times, _, log) = OpenGarage("Car");
        if (said.Length > 0) Assert.Contains(log, l => l.Contains("career of car cannot be read", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
        // Every stored key as it was, and no career key added (the account's start-up keys are no progress).
        var changed = before.Where(kv => !stored.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key)
            .Concat(stored.Keys.Except(before.Keys).Where(k => k.StartsWith("Car", StringComparison.Ordinal) || k.StartsWith("Bus", StringComparison.Ordinal) || k.StartsWith("Truck", StringComparison.Ordinal)));
        Assert.True(!changed.Any(), $"{odd}: {string.Join(", ", changed)}");
        Assert.Equal(Clock(0, before["CarSeconds0"].Float), times[0]);
    }

    [Fact]
    public void Two_levels_claiming_one_former_level_give_its_time_to_the_first_alone()
    {
        var before = OpenData().Snapshot();
        Reorder("car", 2, Formers(new int?[] { 1, 1 }.Concat(Enumerable.Range(2, 20).Select(i => (int?)i)).ToArray()));
        var (stored, _, _, _) = OpenGarage("Car");
        Assert.Equal(before["CarSeconds1"].Float, stored["CarSeconds0"].Float);
        Assert.Equal(0f, stored["CarSeconds1"].Float);
        Assert.Equal(before["CarSeconds2"].Float, stored["CarSeconds2"].Float);
    }

    [Fact]
    public void A_fresh_store_is_not_marked_and_what_it_plays_later_is_marked_and_stays_put()
    {
        File.Delete(data.File(FilePreferenceStore.FileName));
        Reorder("car", 2, Formers(new int?[] { null, 1, 0 }.Concat(Enumerable.Range(2, 20).Select(i => (int?)i)).ToArray()));
        var (stored, _, _, _) = OpenGarage("Car");
        Assert.False(stored.ContainsKey("CarCareerVersion"), "a fresh store keeps only its fixed defaults");
        Assert.Equal(1, stored["CarLevelNum"].Int);

        // The player chooses level 0 of the new career: from then on the store belongs to it.
        var prefs = OpenData();
        using (var h = new GameHarness(prefs, contentRoot: content.Path))
        {
            h.Engine.LoadSceneNow("Garage Car");
            h.Engine.RunFrame(1.0 / 60);
            h.Engine.RunFrame(1.0 / 60);
            h.Engine.FindActive<LevelSelect>()!.LoadLevel(0);
        }
        Assert.Equal(2, prefs.GetInt("CarCareerVersion"));
        Assert.False(prefs.HasKey("BusCareerVersion"), "a class not played stays unmarked");
        // A time won on level 0 of the new career is not taken for a former level at the next start.
        prefs.SetFloat("CarSeconds0", 30f);
        prefs.Flush();
        var (again, times, _, _) = OpenGarage("Car");
        Assert.Equal(30f, again["CarSeconds0"].Float);
        Assert.Equal(Clock(0, 30f), times[0]);
        Assert.False(again.ContainsKey("CarSeconds2") && again["CarSeconds2"].Float != 0);
        Assert.Equal(0, again["CarLevelID"].Int);
    }

    [Fact]
    public void The_progress_of_the_first_career_is_found_on_its_levels_in_the_shipped_careers()
    {
        var before = OpenData().Snapshot();
        foreach (var cls in new[] { "car", "bus", "truck" }) AsShipped(cls);
        var (stored, times, open, _) = OpenGarage("Car");
        foreach (var (cls, prefix) in new[] { ("car", "Car"), ("bus", "Bus"), ("truck", "Truck") })
        {
            var levels = JsonNode.Parse(File.ReadAllText(LevelFile(cls)))!["levels"]!.AsArray();
            Assert.Equal(2, stored[prefix + "CareerVersion"].Int);
            int found = 0;
            for (int i = 0; i < levels.Count; i++)
            {
                if (levels[i]!["formerIndex"] is not { } f || !before.TryGetValue(prefix + "Seconds" + f.GetValue<int>(), out var time)) continue;
                Assert.Equal(time.Float, stored[prefix + "Seconds" + i].Float);
                if (cls == "car") Assert.Equal(Clock(0, time.Float), times[i]);
                found++;
            }
            Assert.True(found > 0, $"the saved folder holds {cls} times");
        }
        // Car level 3 of the first career, the one last chosen, is where the shipped career put it, with its time and still open and chosen.
        var car = JsonNode.Parse(File.ReadAllText(LevelFile("car")))!["levels"]!.AsArray();
        int former3 = Enumerable.Range(0, car.Count).Single(i => car[i]!["formerIndex"]?.GetValue<int>() == 3);
        Assert.NotEqual(3, former3);
        Assert.NotEqual(0f, before["CarSeconds3"].Float);
        Assert.Equal(Clock(0, before["CarSeconds3"].Float), times[former3]);
        Assert.Equal(former3, stored["CarLevelID"].Int);
        Assert.True(open[former3]);
        Assert.Equal(before["Coins"], stored["Coins"]);

        var again = OpenGarage("Car");
        Assert.Equal(stored, again.Stored);
    }
}
