using Microsoft.Extensions.Logging;

namespace ParkingGame.Engine;

/// <summary>
/// The one rule for errors that repeat: a step that keeps throwing writes its first failure with
/// the stack, then at most one "threw again (N times)" line per <see cref="SummaryInterval"/>, not
/// a line a frame. A failure with a different message counts as a new one and is written in full
/// once it repeats (or right away when the one before it had repeated); a message that is new at
/// every throw (a counter or a position in it) is counted like a repeat, not written a frame.
/// Used on the main loop (behaviour steps, queued work) and by the desktop backend's drawing.
/// </summary>
public sealed class RepeatedErrorLog(TimeProvider? clock = null)
{
    struct Entry
    {
        public ILogger Log;
        public string Message;
        /// <summary>Failures since the last line written.</summary>
        public long Unreported;
        public long LastLine;
        /// <summary>The message has been seen twice in a row: a steady failure, not one that changes at every throw.</summary>
        public bool Settled;
        /// <summary>The message has been written with its stack.</summary>
        public bool Written;
    }

    readonly TimeProvider clock = clock ?? TimeProvider.System;
    readonly Dictionary<(object Source, string What), Entry> entries = new();
    readonly List<(object Source, string What)> forgotten = new();

    public TimeSpan SummaryInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Failures seen, whether written or counted.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Reports a failure of <paramref name="what"/> (a full sentence such as "Probe on 'a' failed in its frame tick")
    /// done by <paramref name="source"/>. Returns true when a line was written.
    /// </summary>
    public bool Report(ILogger log, object source, string what, Exception ex)
    {
        Count++;
        var key = (source, what);
        long now = clock.GetTimestamp();
        bool known = entries.TryGetValue(key, out var e);
        if (!known || (e.Message != ex.Message && e.Settled))
        {
            if (e.Unreported > 0) WriteSummary(e, what);
            entries[key] = new Entry { Log = log, Message = ex.Message, LastLine = now, Written = true };
            log.LogError(ex, "{What}", what);
            return true;
        }
        if (e.Message == ex.Message && !e.Written)
        {
            // A new message that repeats: a steady failure of its own, written in full once; what was counted meanwhile goes into its next count.
            entries[key] = new Entry { Log = log, Message = ex.Message, LastLine = now, Settled = true, Written = true, Unreported = e.Unreported };
            log.LogError(ex, "{What}", what);
            return true;
        }
        e.Settled = e.Message == ex.Message;
        if (!e.Settled)
        {
            e.Message = ex.Message;
            e.Written = false;
        }
        e.Unreported++;
        if (clock.GetElapsedTime(e.LastLine, now) >= SummaryInterval)
        {
            WriteSummary(e, what);
            e.Unreported = 0;
            e.LastLine = now;
            entries[key] = e;
            return true;
        }
        entries[key] = e;
        return false;
    }

    static void WriteSummary(in Entry e, string what) =>
        e.Log.LogError("{What}: threw again ({Count} times) - {Message}", what, e.Unreported, e.Message);

    /// <summary>Drops what is kept about a source (a destroyed behaviour), writing the count not yet written.</summary>
    public void Forget(object source)
    {
        if (entries.Count == 0) return;
        forgotten.Clear();
        foreach (var (key, e) in entries)
        {
            if (!ReferenceEquals(key.Source, source)) continue;
            if (e.Unreported > 0) WriteSummary(e, key.What);
            forgotten.Add(key);
        }
        foreach (var key in forgotten) entries.Remove(key);
        forgotten.Clear();
    }

    /// <summary>Writes every count not yet written (at shutdown).</summary>
    public void Flush()
    {
        foreach (var (key, e) in entries)
            if (e.Unreported > 0) WriteSummary(e, key.What);
        entries.Clear();
    }
}
