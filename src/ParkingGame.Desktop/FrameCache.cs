namespace ParkingGame.Desktop;

/// <summary>
/// GPU copies of engine data, made on first use and unloaded once nothing has asked for them
/// for <see cref="KeepFrames"/> frames: pictures and meshes of scenes that are gone do not stay
/// on the GPU for the window's life.
/// </summary>
internal sealed class FrameCache<TKey, TValue>(Func<TKey, TValue> load, Action<TValue> unload, IEqualityComparer<TKey>? comparer = null)
    : IDisposable where TKey : notnull
{
    /// <summary>About ten seconds at 60 frames a second: a panel shown again soon is not uploaded again.</summary>
    public const int KeepFrames = 600;

    sealed class Entry(TValue value)
    {
        public readonly TValue Value = value;
        public long LastUsed;
    }

    readonly Dictionary<TKey, Entry> entries = new(comparer);
    readonly List<TKey> stale = new();
    long frame;

    public int Count => entries.Count;

    public TValue Get(TKey key)
    {
        if (!entries.TryGetValue(key, out var e)) entries[key] = e = new Entry(load(key));
        e.LastUsed = frame;
        return e.Value;
    }

    /// <summary>Ends a frame; unloads what has not been used for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        frame++;
        // A sweep now and then is enough; the cost of a frame stays flat.
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (key, e) in entries)
            if (frame - e.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            unload(entries[key].Value);
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) unload(e.Value);
        entries.Clear();
    }
}
