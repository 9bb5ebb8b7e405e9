using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The sign-in providers' tokens, kept so the automatic sign-in after a restart works: one small
/// JSON file beside the preferences (not in them), readable by the player alone (mode 0600),
/// written whole through a temporary file. Values are never logged. A damaged file reads as empty.
/// A save that fails (a folder in the file's or the temporary file's place, a read-only folder)
/// costs only the automatic sign-in after a restart: the session goes on, and the problem is
/// logged once until saving works again.
/// </summary>
public sealed class ProviderCredentialStore
{
    public const string FileName = "sign-in.json";
    /// <summary>The most that is read: a few providers' tokens are a few kilobytes.</summary>
    const int MaxFileBytes = 256 * 1024;

    readonly object gate = new();
    readonly ILogger log;
    bool saveProblemLogged;
    /// <summary>What this session holds while it could not be saved; read instead of the file until a save works.</summary>
    JsonObject? unsaved;

    public ProviderCredentialStore(string path, ILogger? logger = null)
    {
        FilePath = path;
        log = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public string FilePath { get; }

    public static ProviderCredentialStore InFolder(string dataFolder, ILogger? logger = null) => new(Path.Combine(dataFolder, FileName), logger);

    public string? Get(string provider, string name)
    {
        lock (gate)
        {
            // Anything but a string in the file (hand-edited, damaged) reads as no value.
            return Current()[provider] is JsonObject entry && entry[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        }
    }

    public void Set(string provider, IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            var all = Current();
            var entry = new JsonObject();
            foreach (var (k, v) in values) entry[k] = v;
            all[provider] = entry;
            Save(all);
        }
    }

    public void Forget(string provider)
    {
        lock (gate)
        {
            var all = Current();
            if (all.Remove(provider)) Save(all);
        }
    }

    JsonObject Current() => unsaved is { } held ? (JsonObject)held.DeepClone() : Read();

    JsonObject Read()
    {
        try
        {
            var bytes = ParkingGame.Engine.IO.RegularFile.ReadAll(FilePath, MaxFileBytes);
            return bytes == null ? new JsonObject() : JsonNode.Parse(bytes) as JsonObject ?? new JsonObject();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new JsonObject();
        }
    }

    void Save(JsonObject all)
    {
        try
        {
            Write(all);
            unsaved = null;
            saveProblemLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unsaved = all;
            TryDelete(TempPath); // it may hold tokens
            if (saveProblemLogged) return;
            saveProblemLogged = true;
            log.LogWarning("The sign-in could not be kept for the next start in {File} ({Reason}); this session stays signed in", FilePath, ex.Message);
        }
    }

    string TempPath => FilePath + ".tmp";

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void Write(JsonObject all)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(folder);
        var temp = TempPath;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            // A temporary file left by an earlier run may carry other bits: the mode is set, not assumed.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            JsonSerializer.Serialize(stream, all);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
