using System.Text.Json;
using System.Text.Json.Nodes;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The sign-in providers' tokens, kept so the automatic sign-in after a restart works: one small
/// JSON file beside the preferences (not in them), readable by the player alone (mode 0600),
/// written whole through a temporary file. Values are never logged. A damaged file reads as empty.
/// </summary>
public sealed class ProviderCredentialStore
{
    public const string FileName = "sign-in.json";
    /// <summary>The most that is read: a few providers' tokens are a few kilobytes.</summary>
    const int MaxFileBytes = 256 * 1024;

    readonly object gate = new();

    public ProviderCredentialStore(string path) => FilePath = path;

    public string FilePath { get; }

    public static ProviderCredentialStore InFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public string? Get(string provider, string name)
    {
        lock (gate)
        {
            // Anything but a string in the file (hand-edited, damaged) reads as no value.
            return Read()[provider] is JsonObject entry && entry[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        }
    }

    public void Set(string provider, IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            var all = Read();
            var entry = new JsonObject();
            foreach (var (k, v) in values) entry[k] = v;
            all[provider] = entry;
            Write(all);
        }
    }

    public void Forget(string provider)
    {
        lock (gate)
        {
            var all = Read();
            if (all.Remove(provider)) Write(all);
        }
    }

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

    void Write(JsonObject all)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(folder);
        var temp = FilePath + ".tmp";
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
