/*
 * Tests the desktop run store from two sides: through whole game sessions that race and save runs,
 * and through direct reads and writes on a store with a small size limit. Both kinds work in a
 * temporary folder, and a new store on the same folder plays the part of a later session, so only
 * the files on disk carry over between them. Writes finish in the background, which is why a test
 * calls Flush before it looks at the files themselves. The remaining tests cover names, leftover
 * temporary files and paths that hold something other than a regular file.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Input;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Replay;

namespace ParkingGame.Tests.Platform;

/// <summary>The desktop's kept runs: regular files in the player's data, written whole in the background, bounded, damage set aside.</summary>
public class DesktopRunStoreTests
{
    static readonly string Name = BestRuns.NameOf(VehicleType.Car, 0, 0);

    /// <summary>
    /// The recording logger is handed back with the store because a refused write or an unreadable
    /// file shows its reason only in the log.
    /// </summary>
    static (DesktopRunStore Store, RecordingLoggerProvider Logs) Store(string folder, long maxTotal = DesktopRunStore.DefaultMaxTotalBytes)
    {
        var logs = new RecordingLoggerProvider();
        var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        return (new DesktopRunStore(folder, factory.CreateLogger("Runs"), maxTotal), logs);
    }

    /// <summary>
    /// Swaps the harness's run store for a desktop one before the attempt is built on it. Each call
    /// creates a new store, so a second session on the folder knows only what the first left on
    /// disk.
    /// </summary>
    static LevelAttempt SessionOn(string folder)
    {
        var h = new GameHarness();
        var store = Store(folder).Store;
        h.Use(p => p with { Runs = store });
        return new LevelAttempt(h);
    }

    [Fact]
    public void A_finished_run_is_kept_in_the_data_folder_and_a_later_session_races_it_and_sets_a_damaged_one_aside()
    {
        using var folder = new TempFolder();
        using (var first = SessionOn(folder.Path))
        {
            first.Play();
            // Without this wait the background write might still be under way when the session
            // ends and the file is read below.
            first.H.Platform.Runs.Flush();
        }
        var runs = Path.Combine(folder.Path, DesktopRunStore.FolderName);
        var file = Path.Combine(runs, Name);
        var kept = File.ReadAllBytes(file);
        Assert.Equal(RunOutcome.Finished, RecordedDrive.Resimulate(RunRecording.FromBytes(kept)).Outcome);
        Assert.True(File.Exists(Path.Combine(runs, BestRuns.IndexName)));
        // A whole-file write goes through a temporary name first; none may remain once the flush
        // has returned.
        Assert.Empty(Directory.GetFiles(runs, "*.tmp.*"));

        using (var later = SessionOn(folder.Path))
            later.Play(atStart: a =>
            {
                // The key asks for the ghost, which can appear in this new session only if the
                // kept run was read back from disk.
                a.Tap(Key.B);
                Assert.NotNull(a.Engine.FindActive<GhostCar>());
            });

        // Cut short on disk: the next session reports it, moves it aside, and keeps its own finish.
        File.WriteAllBytes(file, kept[..(kept.Length / 2)]);
        using (var damaged = SessionOn(folder.Path))
        {
            damaged.Play(atStart: a =>
            {
                a.Tap(Key.B);
                Assert.Null(a.Engine.FindActive<GhostCar>());
            });
            damaged.H.Platform.Runs.Flush();
        }
        // The cut-off bytes are preserved unchanged under the new name, and exactly one such copy
        // is made.
        var aside = Assert.Single(Directory.GetFiles(runs, Name + ".damaged-*"));
        Assert.Equal(kept[..(kept.Length / 2)], File.ReadAllBytes(aside));
        // The original name is in use again: the finish driven in the damaged session was stored
        // there and parses.
        Assert.NotNull(RunRecording.FromBytes(File.ReadAllBytes(file)));
    }

    [Fact]
    public void Writes_are_seen_at_once_replace_whole_files_and_stay_within_the_bounds()
    {
        using var folder = new TempFolder();
        var (store, logs) = Store(folder.Path, maxTotal: 10_000);
        var six = new byte[6_000];
        // A differing first byte tells this content from the replacement and from a zero-filled
        // buffer.
        six[0] = 1;
        Assert.True(store.Write("a.run", six));
        Assert.Equal(six, store.Read("a.run")); // before or after the disk has it
        // 6,000 bytes are already counted, so another 6,000 would make 12,000, over the limit of
        // 10,000.
        Assert.False(store.Write("b.run", new byte[6_000]));
        Assert.Contains(logs.Messages, m => m.Contains("more than 10000 bytes"));
        var replacement = new byte[7_000];
        replacement[0] = 2;
        // A replacement is counted instead of the old file, not on top of it: the total becomes
        // 7,000, where adding both would give 13,000 and a refusal.
        Assert.True(store.Write("a.run", replacement));
        Assert.False(store.Write("c.run", new byte[IRunStore.MaxFileBytes + 1]));
        store.Flush();
        Assert.Equal(replacement, File.ReadAllBytes(Path.Combine(store.Folder, "a.run")));
        // Refused writes leave no file behind, not even a temporary one.
        Assert.Equal(["a.run"], Directory.GetFiles(store.Folder).Select(Path.GetFileName));

        // A new session counts what is there already.
        var (again, _) = Store(folder.Path, maxTotal: 10_000);
        // 7,000 bytes on disk plus 6,000 is 13,000 and is refused; plus 2,000 is 9,000 and fits.
        Assert.False(again.Write("b.run", new byte[6_000]));
        Assert.True(again.Write("b.run", new byte[2_000]));
    }

    [Fact]
    public void A_temporary_file_left_by_a_write_cut_off_is_removed_and_one_under_way_is_left()
    {
        using var folder = new TempFolder();
        var runs = Path.Combine(folder.Path, DesktopRunStore.FolderName);
        Directory.CreateDirectory(runs);
        var old = Path.Combine(runs, Name + ".tmp.4242.0123456789abcdef0123456789abcdef");
        var fresh = Path.Combine(runs, Name + ".tmp.4243.fedcba9876543210fedcba9876543210");
        File.WriteAllBytes(old, new byte[9_000]);
        File.WriteAllBytes(fresh, new byte[9_000]);
        // Age is what separates the two leftovers: this one was last written two hours ago, the
        // other just now.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-2));
        // If even one 9,000-byte leftover were counted, the 9,000-byte write below would reach
        // 18,000 and be refused.
        var (store, _) = Store(folder.Path, maxTotal: 10_000);
        // Neither counts against the bound; the old one goes.
        Assert.True(store.Write("a.run", new byte[9_000]));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }

    [Theory]
    [InlineData("../preferences.json")]
    [InlineData("runs/a.run")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("A.run")]
    public void Names_that_could_reach_outside_the_folder_are_refused(string name)
    {
        using var folder = new TempFolder();
        var (store, _) = Store(folder.Path);
        // A bad name throws, unlike a missing file or a full store, which are reported by null or
        // false.
        Assert.Throws<ArgumentException>(() => store.Read(name));
        Assert.Throws<ArgumentException>(() => store.Write(name, [1]));
    }

    [Theory]
    [InlineData(NonRegularFile.Fifo)]
    [InlineData(NonRegularFile.LinkToDevZero)]
    [InlineData(NonRegularFile.Folder)]
    public async Task What_is_not_a_regular_file_reads_as_none_at_once_and_is_left_as_it_is(NonRegularFile kind)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var (store, logs) = Store(folder.Path);
        var path = Path.Combine(store.Folder, Name);
        NonRegularFiles.Place(path, kind);
        // The array keeps two results apart: a null array means the read did not return in time, a
        // null element means the store reported no run.
        var read = await NonRegularFiles.ReadWithin(path, () => new[] { store.Read(Name) });
        Assert.NotNull(read);
        Assert.Null(read[0]);
        Assert.Contains(logs.Messages, m => m.Contains("cannot be read"));
        // Directory.Exists is needed for the folder case, where File.Exists is false.
        Assert.True(File.Exists(path) || Directory.Exists(path));
    }
}
