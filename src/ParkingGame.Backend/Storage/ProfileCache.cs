using System.Collections.Concurrent;
using ParkingGame.Backend.Sessions;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// Signed-in profiles kept in memory: session → user, and user → profile with its JSON answer,
/// so that a profile request costs no profile query. Reads take no lock; every change takes one.
/// <para>
/// Coherence: every write of the store that changes a profile or drops a session invalidates
/// its user here once it is over. Dropping a user's entry also retires all its cached sessions:
/// a session entry only counts while it carries the stamp of the user's current entry. A profile
/// read from the database is kept only when nothing was invalidated while it was being read
/// (<see cref="Epoch"/>), so an answer read before a change can never be kept after it. Where
/// other instances write the same database, an entry is only used after its row's version has
/// been found unchanged (<see cref="ProfileVersions"/>).
/// </para>
/// </summary>
public sealed class ProfileCache(int maxEntries)
{
    /// <summary>A cached profile and the answer the profile endpoint gives for it.</summary>
    public sealed class Entry(UserProfile profile, long version, long stamp)
    {
        byte[]? json;
        public UserProfile Profile { get; } = profile;
        /// <summary>The version of the user's row the profile was read at.</summary>
        public long Version { get; } = version;
        internal long Stamp { get; } = stamp;
        /// <summary>The profile's JSON answer, made once per entry.</summary>
        public byte[] Json => json ??= Profile.ToJson();
    }

    sealed record SessionEntry(long UserId, long ExpiresAtMs, long Stamp);

    readonly ConcurrentDictionary<TokenHash, SessionEntry> sessions = new();
    readonly ConcurrentDictionary<long, Entry> users = new();
    readonly Lock gate = new();
    readonly int max = Math.Max(16, maxEntries);
    long epoch, stamps;

    /// <summary>Counts every invalidation; read it before a database read whose result is to be kept.</summary>
    public long Epoch => Volatile.Read(ref epoch);

    /// <summary>The sessions kept now.</summary>
    public int SessionCount => sessions.Count;

    /// <summary>The cached profile of a live session, or null (not cached, or expired by <paramref name="nowMs"/>).</summary>
    public Entry? Find(TokenHash session, long nowMs)
    {
        if (!sessions.TryGetValue(session, out var s) || s.ExpiresAtMs <= nowMs) return null;
        return users.TryGetValue(s.UserId, out var user) && user.Stamp == s.Stamp ? user : null;
    }

    /// <summary>
    /// Keeps a profile read from the database for a session, unless something was invalidated
    /// since <paramref name="epochBefore"/> was read; returns the entry to answer with either way.
    /// </summary>
    public Entry Keep(TokenHash session, long expiresAtMs, UserProfile profile, long version, long epochBefore)
    {
        lock (gate)
        {
            if (epoch != epochBefore) return new Entry(profile, version, 0);
            // The user's other sessions keep working while the row is as they were read with; a
            // newer version may have dropped some of them, so they are read again.
            var entry = users.TryGetValue(profile.Id, out var current) && current.Version == version ? current : new Entry(profile, version, ++stamps);
            if (sessions.Count >= max) Trim(sessions);
            if (users.Count >= max) Trim(users);
            users[profile.Id] = entry;
            sessions[session] = new SessionEntry(profile.Id, expiresAtMs, entry.Stamp);
            return entry;
        }
    }

    /// <summary>Forgets the users' profiles and with them every cached session of theirs.</summary>
    public void Invalidate(IEnumerable<long> userIds)
    {
        lock (gate)
        {
            epoch++;
            foreach (var id in userIds) users.TryRemove(id, out _);
        }
    }

    public void Invalidate(long userId) => Invalidate([userId]);

    /// <summary>Drops about a quarter of a full map (whichever entries come first); the bound holds however many players come.</summary>
    void Trim<TKey, TValue>(ConcurrentDictionary<TKey, TValue> map) where TKey : notnull
    {
        var drop = max / 4 + 1;
        foreach (var key in map.Keys)
        {
            if (drop-- <= 0) break;
            map.TryRemove(key, out _);
        }
    }
}
