/*
 * Keeps runs in a dictionary by name and applies the interface's name and size rules, so tests can
 * look at exactly what was stored.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A run store in memory that records what was written and set aside.</summary>
public sealed class MemoryRunStore : IRunStore
{
    public Dictionary<string, byte[]> Files { get; } = new();
    public List<(string Name, string Reason)> SetAsideFiles { get; } = new();
    public int Writes { get; private set; }

    public byte[]? Read(string name)
    {
        if (!IRunStore.IsValidName(name)) throw new ArgumentException($"'{name}' is not a name of a kept run.", nameof(name));
        return Files.TryGetValue(name, out var bytes) ? bytes : null;
    }

    public bool Write(string name, byte[] bytes)
    {
        if (!IRunStore.IsValidName(name)) throw new ArgumentException($"'{name}' is not a name of a kept run.", nameof(name));
        // Exactly MaxFileBytes is still accepted; a longer run leaves Files and Writes as they
        // were.
        if (bytes.Length > IRunStore.MaxFileBytes) return false;
        // Stored as a copy, so a caller that reuses its buffer cannot alter the kept run.
        Files[name] = bytes.ToArray();
        Writes++;
        return true;
    }

    public void SetAside(string name, string reason)
    {
        Files.Remove(name);
        SetAsideFiles.Add((name, reason));
    }

    public void Flush() { }
}
