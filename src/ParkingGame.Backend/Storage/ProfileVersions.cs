namespace ParkingGame.Backend.Storage;

/// <summary>
/// The current versions of users' rows, read for the <see cref="ProfileCache"/> when other
/// instances may write the same database (PostgreSQL). Every write that changes what a profile
/// request answers (a credit, a new name, sessions dropped) raises its user's version in the
/// same transaction, so a cached profile whose version still stands is exactly what the database
/// holds now, whichever instance wrote last, and a crash can never leave a change unannounced.
/// <para>
/// A request waits for a read that began after it arrived; requests arriving while reads are on
/// their way share the next one (one statement for all their users), so a busy instance costs a
/// few small round trips per turn instead of a profile query per request.
/// </para>
/// </summary>
public sealed class ProfileVersions(Database database)
{
    /// <summary>
    /// Reads on their way at once: a request waits for at most one round trip before its own read
    /// goes. Two measured better than four: fewer, larger reads leave more of the CPUs to the requests.
    /// </summary>
    const int ReadsInFlight = 2;

    sealed class Read
    {
        public readonly HashSet<long> Users = [];
        public readonly TaskCompletionSource<Dictionary<long, long>> Versions = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly Lock gate = new();
    Read? gathering;
    int reading;

    /// <summary>The user's version as committed now, or null when the user is gone.</summary>
    public async ValueTask<long?> CurrentAsync(long userId)
    {
        Read read;
        bool lead = false;
        lock (gate)
        {
            // A read already on its way may have begun before a change this request must see: join the next one.
            read = gathering ??= new Read();
            read.Users.Add(userId);
            if (reading < ReadsInFlight) (reading, gathering, lead) = (reading + 1, null, true);
        }
        if (lead) _ = ReadAsync(read);
        // Not cancelled with the request: the read ends within its command timeout either way, and a wait per request costs an allocation.
        var versions = await read.Versions.Task;
        return versions.TryGetValue(userId, out var version) ? version : null;
    }

    /// <summary>Reads one group, then the group that gathered meanwhile, until none waits.</summary>
    async Task ReadAsync(Read read)
    {
        while (true)
        {
            try { read.Versions.TrySetResult(await VersionsAsync([.. read.Users])); }
            catch (Exception ex) { read.Versions.TrySetException(ex); }
            lock (gate)
            {
                if (gathering == null)
                {
                    reading--;
                    return;
                }
                (read, gathering) = (gathering, null);
            }
        }
    }

    async Task<Dictionary<long, long>> VersionsAsync(long[] users)
    {
        await using var c = await database.OpenAsync(CancellationToken.None);
        await using var command = Sql.Command(c, null, "SELECT id, version FROM users WHERE id = ANY(@users)", ("users", users));
        await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
        var versions = new Dictionary<long, long>(users.Length);
        while (await reader.ReadAsync(CancellationToken.None)) versions[reader.GetInt64(0)] = reader.GetInt64(1);
        return versions;
    }
}
