using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A run outbox in memory, in the order entries were kept; a fault set makes every write fail as a full disk does.</summary>
public sealed class MemoryRunOutbox : IRunOutbox
{
    readonly List<(string Name, string Entry)> entries = [];

    public IOException? Fault { get; set; }

    public IReadOnlyList<(string Name, string Entry)> Entries
    {
        get { lock (entries) return entries.ToList(); }
    }

    public void Keep(string name, string entry)
    {
        if (Fault != null) throw Fault;
        lock (entries)
            if (!entries.Any(e => e.Name == name)) entries.Add((name, entry));
    }

    public IReadOnlyList<string> Names()
    {
        lock (entries) return entries.Select(e => e.Name).ToList();
    }

    public string? Read(string name)
    {
        lock (entries) return entries.FirstOrDefault(e => e.Name == name).Entry;
    }

    public void Remove(string name)
    {
        if (Fault != null) throw Fault;
        lock (entries) entries.RemoveAll(e => e.Name == name);
    }
}
