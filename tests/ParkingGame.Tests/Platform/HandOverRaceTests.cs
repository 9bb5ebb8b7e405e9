using System.Collections.Concurrent;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

/// <summary>
/// A start that races a copy quitting or starting on the same data folder: its link reaches a copy
/// that acts on it (the quitting one refuses, the start takes the folder once it is let go), and it
/// never ends as "already running" while the folder becomes free.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HandOverRaceTests
{
    const string Link = "https://link.example/?iby=11";
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>A first copy whose main loop has ended: work posted to it is kept, never run.</summary>
    sealed class EndedCopy : IDisposable
    {
        public readonly SingleInstance Instance;
        public readonly ConcurrentQueue<Action> Posted = new();
        public readonly ConcurrentQueue<IReadOnlyList<string>> Received = new();

        public EndedCopy(TempFolder data, RecordingLoggerProvider log, string? channel = null)
        {
            var logger = log.CreateLogger("Platform");
            var claim = channel == null ? SingleInstance.Take(data.Path, [], logger) : SingleInstance.Take(data.Path, [], logger, channel);
            Instance = Assert.IsType<SingleInstance.Claim.First>(claim).Instance;
            Instance.DeliverOn(Posted.Enqueue);
            ((ICommandLineInbox)Instance).Received += Received.Enqueue;
            RunPosted(); // the last frames before the loop ended: nothing was waiting
        }

        public void RunPosted()
        {
            while (Posted.TryDequeue(out var work)) work();
        }

        public void Dispose() => Instance.Dispose();
    }

    static Task<SingleInstance.Claim> LaterStart(TempFolder data, RecordingLoggerProvider log) =>
        Task.Run(() => SingleInstance.Take(data.Path, [Link], log.CreateLogger("Platform")));

    static async Task<bool> Eventually(Func<bool> condition)
    {
        for (int i = 0; i < 250 && !condition(); i++) await Task.Delay(20);
        return condition();
    }

    static async Task TakesTheFolderOnceLetGo(EndedCopy first, Task<SingleInstance.Claim> later)
    {
        await Task.Delay(700);
        Assert.False(later.IsCompleted, $"the later start ended while the folder was held: {(later.IsCompleted ? later.Result : null)}");
        first.Dispose(); // the quitting copy lets go of the folder
        using var second = Assert.IsType<SingleInstance.Claim.First>(await later.WaitAsync(Bound)).Instance;
    }

    [Fact]
    public async Task A_copy_that_is_quitting_refuses_and_the_later_start_takes_the_folder_once_it_is_let_go()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        using var first = new EndedCopy(data, log);
        first.Instance.StopTakingHandOvers(); // its loop has ended; the last save and the service's stop are under way

        await TakesTheFolderOnceLetGo(first, LaterStart(data, log));
        first.RunPosted();
        Assert.Empty(first.Received);
    }

    [Fact]
    public async Task Links_the_loop_had_not_taken_when_the_copy_began_to_quit_go_back_to_their_start()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        using var first = new EndedCopy(data, log);
        var later = LaterStart(data, log);
        Assert.True(await Eventually(() => !first.Posted.IsEmpty), "the hand-over did not arrive");
        first.Instance.StopTakingHandOvers();

        await TakesTheFolderOnceLetGo(first, later);
        first.RunPosted(); // had the loop run once more, it would still not act on them
        Assert.Empty(first.Received);
    }

    [Fact]
    public async Task A_start_racing_a_copy_that_holds_the_folder_without_a_channel_takes_it_when_it_ends()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        // A channel that cannot open (its folder is a file): the holder is there but cannot be reached, as while it starts or ends.
        var blocked = data.File("not-a-folder");
        File.WriteAllText(blocked, "");
        using var first = new EndedCopy(data, log, Path.Combine(blocked, "instance.sock"));

        await TakesTheFolderOnceLetGo(first, LaterStart(data, log));
    }
}
