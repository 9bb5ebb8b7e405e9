using System.Globalization;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.IO;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Kept runs on the desktop: regular files in a "runs" folder of the player's data. Writes go to a
/// background task (the main loop never waits for the disk) through a temporary file of their own,
/// flushed and renamed over the old file; reads see a write still under way. The folder is bounded:
/// no file above <see cref="IRunStore.MaxFileBytes"/>, no more than <see cref="MaxTotalBytes"/> in all
/// (damaged copies set aside included). A temporary file left by a write cut off is removed.
/// </summary>
public sealed class DesktopRunStore : IRunStore
{
    public const string FolderName = "runs";
    public const long DefaultMaxTotalBytes = 64L * 1024 * 1024;
    const string TemporaryMark = ".tmp.";
    static readonly TimeSpan LeftOverAge = TimeSpan.FromHours(1);

    readonly ILogger log;
    readonly object gate = new();
    readonly Dictionary<string, byte[]> pending = new();
    // Sizes of the files kept, known after the first listing.
    Dictionary<string, long>? sizes;
    Task writer = Task.CompletedTask;

    public DesktopRunStore(string dataDirectory, ILogger logger, long maxTotalBytes = DefaultMaxTotalBytes)
    {
        Folder = Path.GetFullPath(Path.Combine(dataDirectory, FolderName));
        log = logger;
        MaxTotalBytes = maxTotalBytes;
    }

    public string Folder { get; }
    public long MaxTotalBytes { get; }

    string PathOf(string name)
    {
        if (!IRunStore.IsValidName(name)) throw new ArgumentException($"'{name}' is not a name of a kept run.", nameof(name));
        return Path.Combine(Folder, name);
    }

    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        lock (gate)
        {
            if (pending.TryGetValue(name, out var queued)) return queued;
        }
        try { return RegularFile.ReadAll(path, IRunStore.MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The kept run {File} cannot be read ({Problem}); it is left as it is", path, ex.Message);
            return null;
        }
    }

    public bool Write(string name, byte[] bytes)
    {
        _ = PathOf(name); // refuses a name that is not one
        if (bytes.Length > IRunStore.MaxFileBytes)
        {
            log.LogWarning("The run {Name} is not kept: it takes {Bytes} bytes, more than {Max}", name, bytes.Length, IRunStore.MaxFileBytes);
            return false;
        }
        lock (gate)
        {
            var known = Sizes();
            long total = known.Where(kv => kv.Key != name).Sum(kv => kv.Value) + bytes.Length;
            if (total > MaxTotalBytes)
            {
                log.LogWarning("The run {Name} is not kept: the kept runs would take more than {Max} bytes", name, MaxTotalBytes);
                return false;
            }
            known[name] = bytes.Length;
            bool idle = pending.Count == 0;
            pending[name] = bytes;
            if (idle) writer = writer.ContinueWith(_ => Drain(), TaskScheduler.Default);
        }
        return true;
    }

    /// <summary>Sizes of what the folder holds, listed once (under the lock).</summary>
    Dictionary<string, long> Sizes()
    {
        if (sizes != null) return sizes;
        sizes = new Dictionary<string, long>();
        try
        {
            if (Directory.Exists(Folder))
                foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
                {
                    if (file.Name.Contains(TemporaryMark, StringComparison.Ordinal))
                    {
                        RemoveIfLeftOver(file);
                        continue;
                    }
                    sizes[file.Name] = file.Length;
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The kept runs in {Folder} cannot be listed ({Problem})", Folder, ex.Message);
        }
        return sizes;
    }

    /// <summary>
    /// A temporary file of a write cut off (the program killed in the middle): a write takes
    /// moments, so one older than <see cref="LeftOverAge"/> is no write under way and goes.
    /// </summary>
    void RemoveIfLeftOver(FileInfo file)
    {
        if (DateTime.UtcNow - file.LastWriteTimeUtc < LeftOverAge) return;
        try
        {
            file.Delete();
            log.LogInformation("Removed {File}, left by a write that was cut off", file.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Could not remove {File}, left by a write that was cut off: {Problem}", file.FullName, ex.Message);
        }
    }

    /// <summary>Writes what is queued, one file after another, until nothing is left.</summary>
    void Drain()
    {
        while (true)
        {
            string name;
            byte[] bytes;
            lock (gate)
            {
                if (pending.Count == 0) return;
                (name, bytes) = pending.First();
            }
            WriteNow(name, bytes);
            lock (gate)
            {
                // A newer write of the same name queued meanwhile stays queued.
                if (pending.TryGetValue(name, out var now) && ReferenceEquals(now, bytes)) pending.Remove(name);
            }
        }
    }

    void WriteNow(string name, byte[] bytes)
    {
        var path = PathOf(name);
        var temporary = $"{path}{TemporaryMark}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}";
        try
        {
            Directory.CreateDirectory(Folder);
            if (Directory.Exists(path)) throw new IOException("a folder stands where the file should be");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The run {File} could not be kept ({Problem})", path, ex.Message);
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            lock (gate) Sizes().Remove(name);
        }
    }

    public void SetAside(string name, string reason)
    {
        var path = PathOf(name);
        Flush();
        var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                lock (gate) Sizes().Remove(name);
                log.LogWarning("The kept run {File} is damaged ({Reason}); it was moved to {Aside}", path, reason, aside);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!File.Exists(aside))
                {
                    log.LogWarning("The kept run {File} is damaged ({Reason}) and could not be moved aside ({Problem})", path, reason, ex.Message);
                    return;
                }
            }
        }
    }

    public void Flush()
    {
        Task last;
        lock (gate) last = writer;
        last.Wait();
    }
}
