/*
 * Checks how the preference store keeps values in a JSON file across restarts. A restart is played
 * by opening a second store on the same path, which sees nothing but what the first one wrote.
 * Changes are held in memory until EndOfFrame or Flush writes them, so the tests call one of these
 * before they look at the file. FaultInjector is called with the name of a write step and may
 * throw, which stands for a disk that fails at that point.
 */
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Preferences;

public class FilePreferenceStoreTests
{
    /// <summary>
    /// Without a log provider the store gets a null logger, so it has to work without one.
    /// </summary>
    static FilePreferenceStore Open(TempFolder dir, RecordingLoggerProvider? log = null) =>
        new(dir.File("preferences.json"), log?.CreateLogger("Preferences"));

    [Fact]
    public void Values_survive_a_restart_with_their_types_and_missing_keys_read_neutral()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetInt("Coins", 1400);
        store.SetFloat("CarSeconds0", 37.52f);
        store.SetString("country", "PT");
        store.EndOfFrame();

        var again = Open(dir);
        Assert.Equal(1400, again.GetInt("Coins"));
        Assert.Equal(37.52f, again.GetFloat("CarSeconds0"));
        Assert.Equal("PT", again.GetString("country"));
        Assert.True(again.HasKey("Coins"));
        // The neutral values are 0, 0 and the empty string; HasKey tells a missing key from one
        // that holds such a value.
        Assert.Equal((0, 0f, ""), (again.GetInt("never"), again.GetFloat("never"), again.GetString("never")));
        Assert.False(again.HasKey("never"));
        // A value of another type reads as that type's neutral value.
        Assert.Equal(0, again.GetInt("country"));
        Assert.Equal("", again.GetString("Coins"));
    }

    [Fact]
    public void Nothing_is_written_in_a_frame_that_changed_nothing()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.EndOfFrame();
        // A store that was opened but not changed does not even create its file.
        Assert.False(File.Exists(dir.File("preferences.json")));
        store.SetInt("Coins", 5);
        store.EndOfFrame();
        var stamp = File.GetLastWriteTimeUtc(dir.File("preferences.json"));
        // Setting the time back an hour makes a second write visible even where file times are
        // coarse; the stamp would jump back to the present.
        File.SetLastWriteTimeUtc(dir.File("preferences.json"), stamp.AddHours(-1));
        store.SetInt("Coins", 5); // same value: not a change
        store.EndOfFrame();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(dir.File("preferences.json")));
    }

    /// <summary>
    /// The cases come from the store's own list of steps, so a step added there is tested here
    /// without a change.
    /// </summary>
    public static TheoryData<string> WriteSteps() => new(FilePreferenceStore.WriteSteps);

    [Theory]
    [MemberData(nameof(WriteSteps))]
    public void A_write_interrupted_at_any_step_leaves_the_old_or_the_new_state_never_a_broken_file(string failingStep)
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetInt("Coins", 100);
        store.EndOfFrame();

        store.SetInt("Coins", 200);
        store.SetString("LAST_USED_PROVIDER", "google");
        store.FaultInjector = step => { if (step == failingStep) throw new IOException($"power cut at {step}"); };
        store.EndOfFrame(); // logged, not thrown

        // Reading through a new store shows what a restart after the failure would find, not what
        // the first store still has in memory.
        var reread = Open(dir);
        var state = (reread.GetInt("Coins"), reread.GetString("LAST_USED_PROVIDER"));
        // The two values are compared as a pair because they were changed together: (200, "")
        // would be a half-written state.
        Assert.True(state == (100, "") || state == (200, "google"), $"broken state {state} after failing at {failingStep}");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

        // The change is kept and written once the fault has passed.
        store.FaultInjector = null;
        store.EndOfFrame();
        Assert.Equal(200, Open(dir).GetInt("Coins"));
    }

    [Fact]
    public void A_lasting_save_fault_is_logged_once_until_saving_works_again()
    {
        using var dir = new TempFolder();
        var log = new RecordingLoggerProvider();
        var store = Open(dir, log);
        store.FaultInjector = _ => throw new UnauthorizedAccessException("read-only folder");
        for (int frame = 0; frame < 3; frame++)
        {
            // A new value in each frame makes each of the three frames try to save, and fail, with
            // a single error logged.
            store.SetInt("Coins", frame);
            store.EndOfFrame();
        }
        Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);

        store.FaultInjector = null;
        // Nothing is set here: the change left over from the failed frames, Coins = 2, is enough
        // to cause the write.
        store.EndOfFrame();
        Assert.Equal(2, Open(dir).GetInt("Coins"));
        Assert.True(log.Contains("saved to"));

        store.FaultInjector = _ => throw new IOException("disk full");
        store.SetInt("Coins", 9);
        store.EndOfFrame();
        Assert.Equal(2, log.Lines.Count(l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error)); // a new fault is news again
    }

    /// <summary>
    /// The cases cover text that is not JSON, a wrong root, an unknown version, wrong or null
    /// values, a repeated key, an empty file and numbers out of range: 1e39 fits a double but not a
    /// float, whose limit is about 3.4e38, and 1e400 fits neither.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "version": 99, "values": {} }""")]
    [InlineData("""{ "version": 1, "values": { "Coins": { "int": "lots" } } }""")]
    [InlineData("""{ "version": 1, "values": { "Coins": { "money": 3 } } }""")]
    [InlineData("""{ "version": 1, "values": { "Coins": { "int": null } } }""")]
    [InlineData("""{ "version": 1, "values": { "Name": { "string": null } } }""")]
    [InlineData("""{ "version": 1, "values": { "Coins": { "int": 1 }, "Coins": { "int": 2 } } }""")]
    [InlineData("")]
    [InlineData("""{ "version": 1, "values": { "CarSeconds0": { "float": 1e39 } } }""")]
    [InlineData("""{ "version": 1, "values": { "CarSeconds0": { "float": -1e39 } } }""")]
    [InlineData("""{ "version": 1, "values": { "CarSeconds0": { "float": 1e400 } } }""")]
    [InlineData("""{ "version": 1, "values": { "CarSeconds0": { "float": "lots" } } }""")]
    public void A_damaged_file_is_moved_aside_with_a_logged_error_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("preferences.json"), content);
        var log = new RecordingLoggerProvider();
        var store = Open(dir, log);
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(dir.File("preferences.json")));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.damaged-*"));
        // The copy must hold the damaged text unchanged, so that a player's values could still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("could not be read"));
        // The path is free again after the move, so the store saves normally from here on.
        store.SetInt("FirstRun", 3);
        store.Flush();
        Assert.Equal(3, Open(dir).GetInt("FirstRun"));
    }

    [Fact]
    public void Clearing_every_key_is_persisted()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        store.SetInt("Coins", 1);
        store.SetString("firebase.token", "t");
        store.Flush();
        // An empty store is a change like others: if it were taken for nothing to save, the old
        // keys would come back at the next start.
        store.DeleteAll();
        store.Flush();
        Assert.Empty(Open(dir).Keys);
    }
}
