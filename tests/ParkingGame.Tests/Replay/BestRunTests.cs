/*
 * Tests which finished run is kept for a level and vehicle, and what happens when the kept run or
 * its index cannot be used. LevelAttempt plays the level on a harness whose run store exposes its
 * files by name, so the tests read, copy and damage the bytes directly. A later session is a
 * second attempt that receives the first one's files. The runs and the index are separate files in
 * that store: the index holds hits, seconds and identity for each run, and a test may change
 * either one alone.
 */
using ParkingGame.Engine.Input;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Replay;

/// <summary>The best finished run of each level and vehicle, kept in the player's run store as the player finishes.</summary>
public class BestRunTests
{
    static readonly string Name = BestRuns.NameOf(VehicleType.Car, 0, 0);

    [Fact]
    public void A_finish_is_kept_when_it_beats_the_kept_one_and_only_then()
    {
        using var attempt = new LevelAttempt();
        var store = attempt.H.Runs;

        attempt.Play(waitFirst: 2);
        var slow = store.Files[Name];
        var kept = RunRecording.FromBytes(slow);
        Assert.Equal(VehicleType.Car, kept.Header.VehicleClass);
        Assert.Equal(0, kept.Header.Level);
        // The kept run is the finish itself: re-simulated, it parks with no hit.
        var again = RecordedDrive.Resimulate(kept);
        Assert.Equal(RunOutcome.Finished, again.Outcome);
        Assert.Equal(0, again.HitCount);
        double slowSeconds = attempt.Engine.FindActive<BestRuns>()!.Entries[Name].Seconds;

        attempt.Play(waitFirst: 0);
        var fast = store.Files[Name];
        Assert.NotEqual(slow, fast);
        double fastSeconds = attempt.Engine.FindActive<BestRuns>()!.Entries[Name].Seconds;
        // The two runs differ by 2 in waitFirst, and a margin of 1.5 seconds tolerates small
        // differences while still proving that the faster finish replaced the slower.
        Assert.True(fastSeconds < slowSeconds - 1.5, $"{fastSeconds} s kept after {slowSeconds} s");

        // This finish is faster than the first but slower than the kept one, so the stored bytes
        // must stay as they are.
        attempt.Play(waitFirst: 1);
        Assert.Equal(fast, store.Files[Name]);

        // What a later session reads: the index written beside the runs.
        var index = System.Text.Json.Nodes.JsonNode.Parse(store.Files[BestRuns.IndexName])!;
        Assert.Equal(0, index[Name]!["hits"]!.GetValue<int>());
        // The comparison is exact, so it holds only while the index stores the seconds without
        // rounding.
        Assert.Equal(fastSeconds, index[Name]!["seconds"]!.GetValue<double>());
    }

    [Fact]
    public void A_damaged_kept_run_is_set_aside_and_the_ghost_says_there_is_none()
    {
        using var first = new LevelAttempt();
        first.Play();
        var files = first.H.Runs.Files;

        using var later = new LevelAttempt();
        foreach (var (name, bytes) in files) later.H.Runs.Files[name] = bytes;
        var damaged = later.H.Runs.Files[Name];
        // The array is changed in place and not written back, so the test relies on Files handing
        // out the stored bytes. An exclusive or with a non-zero value always changes the byte.
        damaged[damaged.Length / 2] ^= 0x5A;

        later.Play(atStart: a =>
        {
            a.Tap(Key.B);
            // The damage is noticed when the ghost is asked for: no car appears and the player
            // gets a message instead.
            Assert.Null(a.Engine.FindActive<GhostCar>());
            Assert.Contains(GhostSwitch.NoRunMessage, a.Engine.Ui.Toasts.Select(t => t.Text));
        });
        Assert.Contains(later.H.Runs.SetAsideFiles, f => f.Name == Name && f.Reason.Contains("damaged"));
        // The finish after it is kept in its place.
        Assert.True(later.H.Runs.Files.ContainsKey(Name));
        Assert.NotNull(RunRecording.FromBytes(later.H.Runs.Files[Name]));
    }

    [Fact]
    public void A_kept_run_of_another_build_is_not_offered_and_gives_way_to_the_next_finish_even_a_slower_one()
    {
        using var first = new LevelAttempt();
        first.Play();
        using var later = new LevelAttempt();
        foreach (var (name, bytes) in first.H.Runs.Files) later.H.Runs.Files[name] = bytes;
        // What the index of an earlier build says: the same worth, another identity.
        var index = System.Text.Json.Nodes.JsonNode.Parse(later.H.Runs.Files[BestRuns.IndexName])!;
        // Only the identity changes. Hits and seconds stay, so a check of those two alone would
        // still treat the run as usable.
        index[Name]!["identity"] = "an-earlier-build";
        later.H.Runs.Files[BestRuns.IndexName] = System.Text.Encoding.UTF8.GetBytes(index.ToJsonString());

        later.Engine.LoadScene(ParkingGame.Tests.Garage.GarageContent.GarageScene(VehicleType.Car));
        later.Steps(3);
        var list = later.Engine.FindActive<LevelSelect>()!;
        Assert.False(list.bestTime[0].SceneObject.Parent!.Find(LevelSelect.WatchButtonName)!.ActiveSelf, "a run that cannot be played is not offered");

        var old = later.H.Runs.Files[Name];
        // The late start makes this finish slow. It still replaces the kept run, because a run
        // with another identity does not compete on time.
        later.Play(waitFirst: 2);
        Assert.NotEqual(old, later.H.Runs.Files[Name]);
        // The garage is loaded again so that the level list is built from the index as it stands
        // after the finish.
        later.Engine.LoadScene(ParkingGame.Tests.Garage.GarageContent.GarageScene(VehicleType.Car));
        later.Steps(3);
        Assert.True(later.Engine.FindActive<LevelSelect>()!.bestTime[0].SceneObject.Parent!.Find(LevelSelect.WatchButtonName)!.ActiveSelf);
    }

    /// <summary>
    /// In order, the cases are text that is not JSON, JSON that is not an object, a negative hit
    /// count, seconds given as text, and an entry whose name leads out of the folder. One bad entry
    /// is enough to set the whole index aside.
    /// </summary>
    [Theory]
    [InlineData("not an index")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"car-00-0.run\": { \"hits\": -1, \"seconds\": 3, \"identity\": \"x\" } }")]
    [InlineData("{ \"car-00-0.run\": { \"hits\": 0, \"seconds\": \"soon\", \"identity\": \"x\" } }")]
    [InlineData("{ \"../preferences.json\": { \"hits\": 0, \"seconds\": 3, \"identity\": \"x\" } }")]
    public void A_damaged_index_is_set_aside_and_the_next_finish_starts_it_afresh(string index)
    {
        using var a = new LevelAttempt();
        a.H.Runs.Files[BestRuns.IndexName] = System.Text.Encoding.UTF8.GetBytes(index);
        a.Play();
        Assert.Contains(a.H.Runs.SetAsideFiles, f => f.Name == BestRuns.IndexName);
        var kept = System.Text.Json.Nodes.JsonNode.Parse(a.H.Runs.Files[BestRuns.IndexName])!.AsObject();
        // The new index lists just the run finished here, so nothing from the damaged one is
        // carried over.
        Assert.Equal([Name], kept.Select(kv => kv.Key));
    }
}
