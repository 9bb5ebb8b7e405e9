/*
 * Exercises RunStore's claiming and completing of pending runs directly, with no service and no
 * verifier driving anything. QueueAsync prepares a fresh database with one player and a number of
 * small distinct files; the tests then call ClaimAsync under different worker names and finish
 * runs with CompleteAsync. Time is passed in as an argument, so a claim runs out when a later
 * moment is given, without waiting.
 */
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// The pending runs as a queue that verifiers share, on SQLite and PostgreSQL: verifiers claiming at
/// once never get the same run, a claim that ran out goes to another verifier and the first one's
/// verdict is then not written, and runs of another build or content are left alone.
/// </summary>
public class RunQueueTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    /// <summary>
    /// Made-up identities that claims must match; no real build or content stands behind them.
    /// </summary>
    static readonly byte[] Build = [.. Enumerable.Repeat((byte)1, 16)], Content = [.. Enumerable.Repeat((byte)2, 32)];
    static readonly DateTimeOffset Now = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Migrates the empty database before anything else, since both stores need its tables. Passing
    /// content queues the runs under another content identity than the default.
    /// </summary>
    static async Task<(RunStore Store, long User)> QueueAsync(Database database, int runs, byte[]? content = null)
    {
        await Migrator.MigrateAsync(database, default);
        var (user, _) = await new AccountStore(database).SignInAsync(new VerifiedIdentity("google", "queue", "Queue", ""), null, null, Now, default);
        var store = new RunStore(database);
        for (int i = 0; i < runs; i++)
        {
            // The number in the first four bytes gives each file its own hash, so that the runs
            // count as separate uploads and not as one sent repeatedly. The bytes are no
            // recording, which is enough because nothing here drives them.
            byte[] file = [.. BitConverter.GetBytes(i), .. content ?? Content];
            await store.SubmitAsync(new RunSubmission(user, file, System.Security.Cryptography.SHA256.HashData(file), Build, content ?? Content, 0, 0, 0,
                new RunClaim(true, 0, 10)), Now, default);
        }
        return (store, user);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task VerifiersClaimingAtOnceNeverGetTheSameRun(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var database = db.Open();
        var (store, _) = await QueueAsync(database, 24);
        // Eight workers compete for 24 runs, two at a time, each until it gets an empty list. All
        // pass the same Now, so no claim runs out meanwhile and a run seen twice would be a real
        // double claim.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var mine = new List<long>();
            for (IReadOnlyList<PendingRun> got; (got = await store.ClaimAsync(Build, Content, $"w{w}", 2, Now, Now.AddMinutes(2), default)).Count > 0;)
                mine.AddRange(got.Select(r => r.Id));
            return mine;
        })));
        // The total shows that no run was missed, the distinct count that none was handed out
        // twice.
        var all = claims.SelectMany(c => c).ToList();
        Assert.Equal(24, all.Count);
        Assert.Equal(24, all.Distinct().Count());
    }

    /// <summary>
    /// On the clock: the first claim holds from 10:00 to 10:02, so the second verifier gets nothing
    /// at 10:01 but takes the run at 10:03, until 10:05. At 10:04 both report, and only the second
    /// still holds it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AClaimThatRanOutGoesToAnotherVerifierAndOnlyItsVerdictCounts(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var database = db.Open();
        var (store, user) = await QueueAsync(database, 1);
        var first = Assert.Single(await store.ClaimAsync(Build, Content, "first", 4, Now, Now.AddMinutes(2), default));
        Assert.Empty(await store.ClaimAsync(Build, Content, "second", 4, Now.AddMinutes(1), Now.AddMinutes(3), default));

        var second = Assert.Single(await store.ClaimAsync(Build, Content, "second", 4, Now.AddMinutes(3), Now.AddMinutes(5), default));
        Assert.Equal(first.Id, second.Id);
        // The late verdict is refused by returning false, not by throwing. It is a rejection on
        // purpose: had it been written, the status and reason read below would show it.
        Assert.False(await store.CompleteAsync(first, RunVerdict.Reject("late"), "first", Now.AddMinutes(4), default));
        Assert.True(await store.CompleteAsync(second, RunVerdict.Accept(0, 10), "second", Now.AddMinutes(4), default));
        var run = await store.FindAsync(first.Id, default);
        Assert.Equal((RunStatus.Accepted, (string?)null), (run!.Status, run.Reason));
        Assert.Equal(user, Assert.Single(await store.TopAsync(0, 0, 100, default)).UserId);
        // Given a verdict, it is no verifier's any more.
        Assert.Empty(await store.ClaimAsync(Build, Content, "third", 4, Now.AddMinutes(10), Now.AddMinutes(12), default));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task RunsOfOtherContentAreLeftForAVerifierThatHasIt(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        byte[] other = [.. Enumerable.Repeat((byte)3, 32)];
        await using var database = db.Open();
        var (store, _) = await QueueAsync(database, 3, other);
        // The build matches and only the content differs, so the empty result is due to content
        // alone; the next claim, naming the right content, gets all three within its limit of
        // four.
        Assert.Empty(await store.ClaimAsync(Build, Content, "w", 4, Now, Now.AddMinutes(2), default));
        Assert.Equal(3, (await store.ClaimAsync(Build, other, "w", 4, Now, Now.AddMinutes(2), default)).Count);
    }
}
