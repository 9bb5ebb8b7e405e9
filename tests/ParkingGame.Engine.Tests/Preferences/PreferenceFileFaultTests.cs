/*
 * Tests the preference file under trouble: values JSON cannot hold, files that cannot be read,
 * oversized content, failing saves and other processes at work in the same folder. Two kinds of
 * bad file are kept apart. One that can be read but makes no sense is moved aside as damaged and
 * the store starts afresh; one that cannot be read stays in place, ReadProblem is set, and saving
 * is held back. A failed save sets SaveProblem and leaves HasUnsavedChanges true, so a later
 * EndOfFrame tries again. Some tests start Unix commands as helper processes.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Preferences;

/// <summary>What the preference file does when the values, the disk or the file itself are not what a normal save expects.</summary>
public class PreferenceFileFaultTests
{
    static FilePreferenceStore Open(TempFolder dir, RecordingLoggerProvider? log = null) =>
        new(dir.File(FilePreferenceStore.FileName), log?.CreateLogger("Preferences"));

    [Fact]
    public void Floats_that_are_not_numbers_are_saved_with_every_other_value_and_the_frames_go_on()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        // Here the engine owns the saving: the test calls no EndOfFrame itself and relies on
        // RunFrame and the disposal to write the store.
        using (var engine = TestEngines.Create(store))
        {
            // JSON has no number form for NaN or the infinities, so a plain number writer would
            // throw and take the other values down with it.
            store.SetFloat("CarSeconds0", float.NaN);
            store.SetFloat("CarSeconds1", float.PositiveInfinity);
            store.SetFloat("CarSeconds2", float.NegativeInfinity);
            store.SetInt("Coins", 1400);
            engine.RunFrame(1 / 60.0);
            store.SetString("country", "PT"); // written after them: saved as well
            engine.RunFrame(1 / 60.0);
        } // disposing flushes once more: nothing may throw there either

        var again = Open(dir);
        // This works for NaN because Assert.Equal compares with Equals, for which NaN equals
        // itself, unlike the == operator.
        Assert.Equal(float.NaN, again.GetFloat("CarSeconds0"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("CarSeconds1"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("CarSeconds2"));
        Assert.Equal((1400, "PT"), (again.GetInt("Coins"), again.GetString("country")));
        Assert.False(again.HasUnsavedChanges);
    }

    /// <summary>Files that are there but cannot be read now: each is left exactly as it is.</summary>
    public enum Unreadable { HeldByAnotherCopy, Folder, Fifo }

    [Theory]
    [InlineData(Unreadable.HeldByAnotherCopy)]
    [InlineData(Unreadable.Folder)]
    [InlineData(Unreadable.Fifo)]
    public async Task A_file_that_cannot_be_read_is_left_where_it_is_and_never_saved_over(Unreadable kind)
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        // A valid file with progress worth keeping: it is merely out of reach for the moment, so
        // replacing it would lose the 90000 coins.
        const string progress = """{ "version": 1, "values": { "Coins": { "int": 90000 } } }""";
        FileStream? holder = null;
        switch (kind)
        {
            case Unreadable.HeldByAnotherCopy:
                File.WriteAllText(path, progress);
                // FileShare.None makes a second open of the file fail for as long as this handle
                // lives, as if another running copy held it.
                holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case Unreadable.Folder:
                // A folder with the file's name: the path exists, but it cannot be opened as a
                // file.
                Directory.CreateDirectory(path);
                break;
            case Unreadable.Fifo:
                if (OperatingSystem.IsWindows()) return; // no FIFOs in the file system there
                using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
        }
        var log = new RecordingLoggerProvider();
        try
        {
            // Opening a FIFO for reading waits for a writer: the start would hang there for ever.
            var opening = Task.Run(() => Open(dir, log));
            // The time limit turns a start that hangs into a failed assertion instead of a test
            // run that does not end.
            var finished = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30)));
            // Opening the other end for writing releases a reader stuck on the FIFO, so its thread
            // does not outlive the test.
            if (finished != opening && kind == Unreadable.Fifo) { using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write); }
            Assert.True(finished == opening, "opening the store did not return");
            var store = await opening;

            Assert.Empty(store.Keys);
            // ReadProblem is what tells this start from a first one: in both cases the store has
            // no keys.
            Assert.NotNull(store.ReadProblem);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("left as it is"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

            store.SetInt("Coins", 1400); // the first-run defaults would land here
            store.EndOfFrame();
            store.Flush();
            // The values set in this session stay pending in memory, since writing them would
            // replace a file whose content is unknown.
            Assert.True(store.HasUnsavedChanges);
        }
        finally { holder?.Dispose(); }

        // This check comes after the holder is disposed, because the test could not read the file
        // either while it was held exclusively.
        switch (kind)
        {
            case Unreadable.HeldByAnotherCopy: Assert.Equal(progress, File.ReadAllText(path)); break;
            case Unreadable.Folder: Assert.True(Directory.Exists(path)); break;
            case Unreadable.Fifo: Assert.True(File.Exists(path) && new FileInfo(path).Length == 0); break;
        }
        // No temporary file may remain either, so the refused save has left no trace in the
        // folder.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    [Fact]
    public void A_file_too_large_to_be_ours_is_damage_kept_aside_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        // Leading spaces are legal in JSON, so the content itself is valid and size alone makes it
        // damage. Each character is one byte in UTF-8, which lets the length below be compared
        // with the file's size.
        var huge = new string(' ', FilePreferenceStore.MaxFileBytes) + """{ "version": 1, "values": {} }""";
        File.WriteAllText(path, huge);
        var store = Open(dir);
        // Damage that was moved aside is no ReadProblem: the path is free, so saving may go on.
        Assert.Null(store.ReadProblem);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
        Assert.Equal(huge.Length, new FileInfo(aside).Length);
    }

    [Fact]
    public void Values_too_large_for_the_file_to_be_read_back_are_not_saved_over_the_progress_it_holds()
    {
        using var dir = new TempFolder();
        var first = Open(dir);
        first.SetInt("Coins", 5000);
        first.EndOfFrame();

        var store = Open(dir);
        // The string alone fills the whole limit, so with the JSON around it the file is certain
        // to be too large.
        store.SetString("Cache", new string('x', FilePreferenceStore.MaxFileBytes)); // a file this size would read as damage next start
        store.SetInt("Coins", 5100);
        store.EndOfFrame();
        // The file is written as a whole, so the harmless change to Coins is held back along with
        // the large string.
        Assert.NotNull(store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);
        store.EndOfFrame(); // tried again next frame: still refused, nothing thrown

        // A restart at this point still finds the earlier 5000 and no damaged copy, which shows
        // that the refusal came before the file was touched.
        var next = Open(dir);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        Assert.Equal(5000, next.GetInt("Coins"));

        // Once the value is small again, saving works and is announced.
        store.SetString("Cache", "small");
        store.EndOfFrame();
        Assert.Null(store.SaveProblem);
        // The 5100 set before the refusal was kept in memory and reaches the file with the first
        // save that fits.
        Assert.Equal(5100, Open(dir).GetInt("Coins"));
    }

    [Fact]
    public void A_copy_kept_aside_is_never_overwritten_by_a_later_damaged_start()
    {
        using var dir = new TempFolder();
        var path = dir.File(FilePreferenceStore.FileName);
        // Copies of earlier damaged starts with every name this second and the next few could give.
        var now = DateTime.UtcNow;
        var earlier = new List<string>();
        // One second back and three ahead cover the clock moving on while the test runs, so a name
        // made from the time alone would meet a file already there.
        for (int s = -1; s <= 3; s++)
        {
            var name = path + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss");
            File.WriteAllText(name, "earlier " + s);
            earlier.Add(name);
        }

        File.WriteAllText(path, "{ first damage");
        Open(dir);
        File.WriteAllText(path, "{ second damage");
        Open(dir);

        // The loop starts at -1, so s + 1 is the index in the list: s = -1 reads earlier[0].
        for (int s = -1; s <= 3; s++) Assert.Equal("earlier " + s, File.ReadAllText(earlier[s + 1]));
        // Taking out the earlier names leaves the two new copies. They are sorted by content,
        // because a directory listing promises no order.
        var kept = Directory.GetFiles(dir.Path, "*.damaged-*").Except(earlier).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ first damage", "{ second damage"], kept);
    }

    [Fact]
    public void A_failing_save_is_announced_once_and_again_when_saving_works()
    {
        using var dir = new TempFolder();
        // A plain file stands where the folder is needed, so the folder cannot be made and each
        // save fails without a fault injector.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var store = new FilePreferenceStore(Path.Combine(blocker, FilePreferenceStore.FileName));
        var heard = new List<string?>();
        // Stores the state at the moment of the event: a text means that saving began to fail,
        // null that it works again.
        store.SaveProblemChanged += () => heard.Add(store.SaveProblem);

        for (int frame = 0; frame < 5; frame++)
        {
            store.SetInt("Coins", frame);
            store.EndOfFrame();
        }
        Assert.True(store.HasUnsavedChanges);
        // Five failing frames give one announcement, so a message shown to the player would not
        // come up again in each frame.
        Assert.NotNull(Assert.Single(heard));

        File.Delete(blocker);
        // With the blocker gone the store creates the missing folder itself and writes the pending
        // value, 4, from the last frame.
        store.EndOfFrame();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, heard.Count);
        Assert.Null(heard[1]);
        Assert.Equal(4, new FilePreferenceStore(Path.Combine(blocker, FilePreferenceStore.FileName)).GetInt("Coins"));
    }

    [Fact]
    public void Two_stores_on_one_file_write_through_temporary_files_of_their_own()
    {
        using var dir = new TempFolder();
        var a = Open(dir);
        var b = Open(dir);
        var temps = new List<string>();
        // Both stop just before their rename: each half-written file must be its own.
        Action<string> stopBeforeRename = step =>
        {
            if (step != "rename") return;
            // The listing is taken while the half-written file still exists. The first store's
            // file is gone again before the second one writes, so each call adds one name and the
            // total is two.
            temps.AddRange(Directory.GetFiles(dir.Path, "*.tmp*"));
            throw new IOException("stopped before the rename");
        };
        a.FaultInjector = b.FaultInjector = stopBeforeRename;
        a.SetInt("Coins", 1);
        b.SetInt("Coins", 2);
        a.EndOfFrame();
        b.EndOfFrame();
        Assert.Equal(2, temps.Count);
        Assert.NotEqual(temps[0], temps[1]);
        // The process id in the name is what lets a later start tell whether the writer is still
        // running.
        Assert.Contains("." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", Path.GetFileName(temps[0]));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*")); // a write that failed leaves nothing behind
    }

    [Fact]
    public void At_start_the_temporary_files_of_killed_writers_are_removed_and_a_running_copys_is_kept()
    {
        using var dir = new TempFolder();
        // This command ends at once, which gives a process id that did exist and whose process is
        // no longer running.
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        // The sleep outlasts the test, so its id belongs to a live process during the check; the
        // finally block ends it early.
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // Follows the store's own naming: file name, tmp, process id, then a suffix. The id in
            // the third part decides what happens to the file.
            string Temp(string of, int pid) => dir.File($"{of}.tmp.{pid.ToString(System.Globalization.CultureInfo.InvariantCulture)}.0badc0de");
            var cutOff = Temp(FilePreferenceStore.FileName, dead.Id);
            var inProgress = Temp(FilePreferenceStore.FileName, running.Id);
            // The writer is dead here too, but the name starts with another file's name, so this
            // store must leave it alone.
            var anotherFiles = Temp("other.json", dead.Id);
            foreach (var path in new[] { cutOff, inProgress, anotherFiles }) File.WriteAllText(path, """{ "version": 1, "val""");
            File.WriteAllText(dir.File(FilePreferenceStore.FileName), """{ "version": 1, "values": { "Coins": { "int": 7 } } }""");

            var log = new RecordingLoggerProvider();
            var store = Open(dir, log);

            Assert.False(File.Exists(cutOff));
            Assert.True(File.Exists(inProgress));
            Assert.True(File.Exists(anotherFiles));
            Assert.True(log.Contains("left by a save that was cut off"));
            // The clean-up touches temporary files alone; the real file next to them is read as
            // usual.
            Assert.Equal(7, store.GetInt("Coins"));
        }
        finally { running.Kill(); }
    }
}
